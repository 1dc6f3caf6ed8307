using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;

namespace Songstrike.Game.Tests;

/// <summary>
/// The game's folders lean one way: each uses only the folders below it in the game's README table. Most of the
/// game's types live in the global namespace, so the assembly alone cannot say which folder a type is from; the
/// folder of a type is where its source file sits, and what a type uses is read from the compiled game.
/// A constant is copied into its user at compile time, so a use of a constant alone is not seen here.
/// </summary>
public sealed partial class FolderDirectionTests
{
    /// <summary>The game's folders, lowest first, as in its README.</summary>
    private static readonly string[] Order = ["settings", "utils", "content", "songs", "analytics", "ads", "startup", "gameplay", "ui", "menus", "console", "tour", "scenes"];

    /// <summary>Uses that still lean up, each known and listed in the README: a type and the type above it that it uses.</summary>
    private static readonly (string User, string Used)[] Known =
    [
        ("AppsFlyerService", "GameInitialManager"),
        ("FirebaseManager", "GameInitialManager"),
    ];

    private static readonly Lazy<Dictionary<string, string>> FolderOfType = new(ReadFolders);

    private static readonly Lazy<Architecture> Game = new(() => new ArchLoader().LoadAssemblies(typeof(SongstrikeScenes).Assembly).Build());

    public static TheoryData<string> Folders() => [.. Order];

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_no_folder_above_it(string folder)
    {
        string[] upward = [.. Uses(folder).Where(use => Array.IndexOf(Order, use.UsedFolder) > Array.IndexOf(Order, folder) && !Known.Contains((use.User, use.Used)))
            .Select(use => $"{use.User} uses {use.UsedFolder}/{use.Used}")];

        Assert.True(upward.Length == 0, string.Join("\n", upward));
    }

    [Fact]
    public void The_check_sees_what_a_folder_uses_below_it()
    {
        // The menus' settings screen drives the run's controller: a check blind to that would pass every folder.
        Assert.Contains(("SettingsPanel", "GameController", "gameplay"), Uses("menus"));
        Assert.Contains(("Songstrike.Game.Ui.HouseStyle", "ClickSound", "ui"), Uses("ui"));
    }

    [Fact]
    public void Every_folder_of_the_game_is_in_the_order()
    {
        string[] onDisk = [.. Directory.GetDirectories(GameSource()).Select(d => Path.GetFileName(d)).Where(d => d is not ("bin" or "obj")).Order()];
        Assert.Equal(Order.Order(), onDisk);
    }

    /// <summary>Each type of <paramref name="folder"/> with each game type it uses and that type's folder (nested types count as their outer type).</summary>
    private static IEnumerable<(string User, string Used, string UsedFolder)> Uses(string folder)
    {
        Dictionary<string, string> folders = FolderOfType.Value;
        foreach (IType type in Game.Value.Types)
        {
            string user = Outer(type.FullName);
            if (folders.GetValueOrDefault(user) != folder)
            {
                continue;
            }

            foreach (string used in type.Dependencies.Select(d => Outer(d.Target.FullName)).Distinct())
            {
                if (used != user && folders.TryGetValue(used, out string? usedFolder))
                {
                    yield return (user, used, usedFolder);
                }
            }
        }
    }

    private static string Outer(string fullName) => fullName.Split('+')[0];

    private static string GameSource()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Songstrike.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Songstrike.Game");
            }
        }

        throw new DirectoryNotFoundException("no Songstrike.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The folder of each top-level game type, by full name (generic ones as the runtime spells them), from the source files.</summary>
    private static Dictionary<string, string> ReadFolders()
    {
        string root = GameSource();
        Dictionary<string, string> folders = [];
        foreach (string folder in Order)
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                string text = File.ReadAllText(file);
                string? ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : null;
                foreach (Match type in TypeLine().Matches(text))
                {
                    int arity = type.Groups[2].Success ? type.Groups[2].Value.Count(c => c == ',') + 1 : 0;
                    string name = type.Groups[1].Value + (arity > 0 ? $"`{arity}" : "");
                    folders[ns is null ? name : $"{ns}.{name}"] = folder;
                }
            }
        }

        return folders;
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // File-scoped namespaces put a file's top-level types at the start of a line.
    [GeneratedRegex(@"^(?:public |internal )?(?:static |sealed |abstract |partial |readonly |ref )*(?:class|struct|record struct|record|interface|enum) (\w+)(<[^>]+>)?", RegexOptions.Multiline)]
    private static partial Regex TypeLine();
}
