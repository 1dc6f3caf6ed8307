/*
 * Drives GameLauncher end to end on a throwaway data folder, through RunConsole with a list of
 * commands and through Run with launch options. Tests judge by the exit status (0 for success, 1
 * for a failed command, 2 for bad usage) and, for the console, by the text written to a
 * StringWriter. The folder is only named at construction; a test or the launcher has to create it
 * before Dispose removes it.
 */
using Songstrike.Desktop;
using Songstrike.Engine;
using Songstrike.Game.Import;

namespace Songstrike.Desktop.Tests;

public sealed class ConsoleRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder.
    /// Directory.Delete throws when the folder is missing, so every test must lead to its creation.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "songstrike-console-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void Each_command_runs_after_the_start_up_and_its_reply_is_printed()
    {
        var stdout = new StringWriter();
        int status = GameLauncher.RunConsole(new LaunchOptions { DataDir = dataDir }, ["help", "quality 3", "analytics 5"], stdout);
        string text = stdout.ToString();
        Assert.Equal(0, status);
        Assert.Contains("> help\n", text);
        Assert.Contains("> quality 3\nQuality now set to: Good (3)\n", text);
        // The start-up ran before the commands: the launch events are already in the store.
        Assert.Contains("app_launch", text[text.IndexOf("> analytics 5", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void An_unknown_command_is_answered_and_fails_the_run()
    {
        var stdout = new StringWriter();
        // The bad command comes first, so the reply to help shows that a failure does not stop the
        // commands after it, while the status still ends as 1.
        int status = GameLauncher.RunConsole(new LaunchOptions { DataDir = dataDir }, ["nosuch", "help"], stdout);
        Assert.Equal(1, status);
        Assert.Contains("> nosuch\nUnknown command 'nosuch'", stdout.ToString());
        Assert.Contains("> help\n", stdout.ToString());
    }

    [Theory]
    [InlineData("song")]
    [InlineData("data-dir")]
    [InlineData("screenshot")]
    public void A_launch_refuses_what_cannot_work_as_bad_usage_before_anything_opens(string fault)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, "a-file");
        File.WriteAllText(file, "x");
        LaunchOptions options = fault switch
        {
            "song" => new LaunchOptions { Headless = true, Song = 999, Autoplay = "hit", DataDir = dataDir },
            "data-dir" => new LaunchOptions { Headless = true, DataDir = file },
            _ => new LaunchOptions { ScreenshotPath = Path.Combine(dataDir, "shot.txt"), DataDir = dataDir },
        };

        Assert.Equal(2, GameLauncher.Run(options));
    }

    [Fact]
    public void A_launch_opens_a_song_the_player_imported_into_its_data_folder()
    {
        string ogg = Path.Combine(ApplicationInfo.FindAssets(), "songs", "03-lantern-run.ogg");
        ImportedSong song = SongImporter.Import(new ImportRequest(ogg), dataDir);

        Assert.Equal(0, GameLauncher.Run(new LaunchOptions { Headless = true, Song = song.Id, Autoplay = "hit", DataDir = dataDir, Quiet = true }));
        // Flipping the lowest bit gives a neighbouring id, as 6 becomes 7, which was not imported.
        Assert.Equal(2, GameLauncher.Run(new LaunchOptions { Headless = true, Song = song.Id ^ 1, Autoplay = "hit", DataDir = dataDir }));
    }
}
