/*
 * Checks what the engine learns about the machine it runs on: data, config and cache folders, the
 * assets folder, device details, system language, quality levels and vibration requests. Folder
 * and address lookups are mostly handed in as functions or paths, so the cases do not depend on
 * the machine. One test does change the process environment and must put it back. The asset tests
 * need to run from inside the repository, because its root is found from the assets folder.
 */
using System.Net;
using System.Net.Sockets;

namespace Songstrike.Engine.Tests;

public sealed class ApplicationInfoTests
{
    /// <summary>
    /// The root is taken as the parent of the assets folder; a test below confirms it by looking
    /// for the solution file there.
    /// </summary>
    private static readonly string Repository = Path.GetDirectoryName(ApplicationInfo.FindAssets())!;

    /// <summary>
    /// The rows cover variables that are unset, absolute, and relative or empty. Only an absolute
    /// path is used; the others fall back to the folder under HOME, so "rel/d" gives
    /// /home/p/.local/share/songstrike.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "/home/p/.local/share/songstrike", "/home/p/.config/songstrike", "/home/p/.cache/songstrike")]
    [InlineData("/d", "/c", "/k", "/d/songstrike", "/c/songstrike", "/k/songstrike")]
    [InlineData("rel/d", "", "rel/k", "/home/p/.local/share/songstrike", "/home/p/.config/songstrike", "/home/p/.cache/songstrike")]
    public void On_linux_progress_settings_and_cache_go_to_their_own_xdg_folders(string? data, string? config, string? cache, string expectData, string expectConfig, string expectCache)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config, ["XDG_CACHE_HOME"] = cache };
        Assert.Equal((expectData, expectConfig, expectCache), ApplicationInfo.DefaultFolders(v => environment.GetValueOrDefault(v), xdg: true));
    }

    [Fact]
    public void Without_xdg_and_with_a_data_dir_everything_is_one_folder()
    {
        (string data, string config, string cache) = ApplicationInfo.DefaultFolders(_ => "/ignored", xdg: false);
        // Without xdg the three are only compared with each other, as the place itself depends on
        // the system.
        Assert.Equal(data, config);
        Assert.Equal(data, cache);

        string one = Path.Combine(Path.GetTempPath(), "songstrike-one-" + Guid.NewGuid().ToString("N")[..8]);
        ApplicationInfo chosen = ApplicationInfo.ForDesktop(one);
        Assert.Equal(Path.GetFullPath(one), chosen.DataPath);
        Assert.Equal(chosen.DataPath, chosen.ConfigPath);
        Assert.Equal(chosen.DataPath, chosen.CachePath);
        // Delete throws when the folder is missing, so this also shows that ForDesktop created it.
        Directory.Delete(one, recursive: true);
    }

    [Theory]
    [InlineData("/data/xdg", "/home/p", true, "/data/xdg/songstrike")]
    [InlineData("relative/xdg", "/home/p", true, "/home/p/.local/share/songstrike")]
    [InlineData("", "/home/p", true, "/home/p/.local/share/songstrike")]
    [InlineData(null, "/home/p", true, "/home/p/.local/share/songstrike")]
    public void The_data_folder_is_the_xdg_data_home_then_songstrike(string? xdg, string home, bool linux, string expected)
    {
        // Each row is for Linux, so other systems leave before the environment is touched.
        if (linux != OperatingSystem.IsLinux())
        {
            return;
        }

        // The lookup is the platform's own, which reads the process environment: set it for the call and put it back.
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedHome = Environment.GetEnvironmentVariable("HOME");
        // The environment is shared by the whole process, so the finally restores it even when the
        // assertion fails. Setting a variable to null removes it, which serves both the null row
        // and a variable that was unset before.
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, ApplicationInfo.DefaultDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Environment.SetEnvironmentVariable("HOME", savedHome);
        }
    }

    [Fact]
    public void The_desktop_set_up_takes_the_given_data_folder_or_the_default_and_reports_android()
    {
        using var folder = new TempFolder();
        ApplicationInfo app = ApplicationInfo.ForDesktop(folder.File("given"));
        Assert.Equal(folder.File("given"), app.DataPath);
        Assert.True(Directory.Exists(app.DataPath));
        // Platform and device type are separate answers: a desktop run reports Android and counts
        // as mobile, while its device type stays Desktop.
        Assert.Equal(RuntimePlatform.Android, app.Platform);
        Assert.True(app.IsMobilePlatform);
        Assert.Equal("Desktop", app.Device.Type);
        Assert.False(string.IsNullOrWhiteSpace(app.Device.HostName));
        Assert.False(string.IsNullOrWhiteSpace(app.Device.OperatingSystem));
        Assert.Equal(32, app.Device.UniqueIdentifier.Length);
    }

    [Fact]
    public void Each_test_set_up_gets_its_own_data_folder_made_on_first_use()
    {
        var a = new ApplicationInfo();
        var b = new ApplicationInfo();
        Assert.NotEqual(a.DataPath, b.DataPath);
        Assert.True(Directory.Exists(a.DataPath));
        // This Delete overload throws on a missing or non-empty folder, so both folders must exist
        // and still be empty.
        Directory.Delete(a.DataPath);
        Directory.Delete(b.DataPath);
    }

    [Fact]
    public void The_assets_found_from_the_test_folder_are_the_repository_ones()
    {
        Assert.True(File.Exists(Path.Combine(Repository, "Songstrike.slnx")));
        Assert.True(File.Exists(Path.Combine(ApplicationInfo.FindAssets(), "settings", "BuildSetting.json")));
        Assert.Equal(ApplicationInfo.FindAssets(), new ApplicationInfo().StreamingAssetsPath);
    }

    /// <summary>
    /// The starting folders lie five to nine levels below the root, and the last has a second bin
    /// folder nested in the first, so the search cannot count on a fixed depth. Nothing here
    /// creates them.
    /// </summary>
    [Theory]
    [InlineData("src/Songstrike.Desktop/bin/Debug/net10.0")]
    [InlineData("src/Songstrike.Desktop/bin/Release/net10.0/linux-x64/publish")]
    [InlineData("tests/Songstrike.Game.Tests/bin/Debug/net10.0")]
    [InlineData("bench/Songstrike.Bench/bin/Release/net10.0/Songstrike.Bench-Job-ABCDEF-1/bin/Release/net10.0")]
    public void The_assets_are_found_from_any_build_folder_in_the_repository(string buildFolder) =>
        Assert.Equal(Path.Combine(Repository, "assets"), ApplicationInfo.FindAssets(Path.Combine(Repository, buildFolder)));

    [Fact]
    public void A_published_game_outside_the_repository_uses_the_assets_beside_it()
    {
        using var folder = new TempFolder();
        // The assets folder sits directly in the starting folder, so the search has to look there
        // as well as in its parents.
        Directory.CreateDirectory(folder.File("assets"));
        Assert.Equal(folder.File("assets"), ApplicationInfo.FindAssets(folder.Path));
    }

    [Fact]
    public void The_address_lookup_keeps_the_order_and_both_families()
    {
        // The lookup is a stub, so "h" is never resolved. The IPv6 address stays first and
        // loopback addresses are kept.
        IReadOnlyList<string> found = DeviceInfo.LookUp("h", _ => Task.FromResult(new[] { IPAddress.IPv6Loopback, IPAddress.Parse("10.1.2.3"), IPAddress.Loopback }), TimeSpan.FromSeconds(1));
        Assert.Equal(["::1", "10.1.2.3", "127.0.0.1"], found);
    }

    /// <summary>
    /// Four ways to fail: an exception before any task exists, a task that faults, an exception of
    /// another type, and a task that never completes, which only the time limit can end.
    /// </summary>
    public static TheoryData<string, Func<string, Task<IPAddress[]>>> FailingLookups => new()
    {
        { "throws at once", _ => throw new SocketException((int)SocketError.HostNotFound) },
        { "fails later", _ => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.TryAgain)) },
        { "rejects the name", _ => throw new ArgumentException("bad host name") },
        { "never answers", _ => new TaskCompletionSource<IPAddress[]>().Task },
    };

    [Theory]
    [MemberData(nameof(FailingLookups))]
    public void A_failing_address_lookup_gives_no_addresses_and_does_not_throw(string what, Func<string, Task<IPAddress[]>> lookup)
    {
        Assert.Empty(DeviceInfo.LookUp("h", lookup, TimeSpan.FromMilliseconds(20)));
        // The machine's name must still be filled in when the lookup fails, so it cannot depend on
        // the addresses.
        DeviceInfo device = DeviceInfo.FromMachine(lookup, TimeSpan.FromMilliseconds(20));
        Assert.Empty(device.Addresses);
        Assert.NotEmpty(device.Name);
    }

    /// <summary>
    /// Encoding and modifier are ignored, and "-" separates like "_". The region matters for
    /// Chinese: CN is simplified, TW traditional. C and a missing locale mean English, but an
    /// unlisted language such as tlh gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("fr_CA.UTF-8", "French")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.Big5", "ChineseTraditional")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("C", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData(null, "English")]
    [InlineData("tlh_XX", "Unknown")]
    public void The_system_language_is_named_from_the_locale(string? locale, string expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));

    /// <summary>
    /// Out-of-range levels go to the nearest end: 9 becomes 5 and -2 becomes 0. SetLevel returns
    /// the level actually set, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Fastest")]
    [InlineData(5, 5, "Fantastic")]
    [InlineData(3, 3, "Good")]
    [InlineData(9, 5, "Fantastic")]
    [InlineData(-2, 0, "Fastest")]
    public void A_quality_level_outside_the_list_is_brought_into_it(int asked, int set, string name)
    {
        var quality = new QualitySettings();
        Assert.Equal(set, quality.SetLevel(asked));
        Assert.Equal(set, quality.Level);
        Assert.Equal(name, quality.CurrentName);
    }

    [Fact]
    public void The_quality_levels_are_the_six_named_ones_starting_at_good()
    {
        var quality = new QualitySettings();
        Assert.Equal(["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"], quality.Names);
        Assert.Equal("Good", quality.CurrentName);
    }

    [Fact]
    public void A_vibration_request_reaches_the_backend_listener()
    {
        var app = new ApplicationInfo();
        int heard = 0;
        app.VibrationRequested += () => heard++;
        app.Vibrate();
        app.Vibrate();
        // Checked right after the calls, so the event has to be raised inside Vibrate and not on a
        // later step.
        Assert.Equal(2, heard);
        Assert.Equal(2, app.VibrationCount);
    }
}
