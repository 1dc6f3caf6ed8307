/*
 * Runs the game's start-up against a test host and then a scripted run, and judges the result by
 * what reaches the log, the analytics store and the analytics command. The usual path is to create
 * a ServicesTestHost, add the services with the shipped settings, call StartUp, and then send
 * events through PlayScriptedRun. The services have to be added before StartUp, and a scene has to
 * be registered before it is loaded. Secrets supplies the setting values that must not show up in
 * any output.
 */
using System.Reflection;
using System.Text.Json;
using Songstrike.Engine;
using Songstrike.Game.Tests.Analytics;
using Songstrike.Sdk.Ads;
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.RemoteServices;

namespace Songstrike.Game.Tests.Startup;

public sealed class StartupSequenceTests
{
    /// <summary>
    /// Collects the secret values first, then exercises start-up, a run, the key display, a
    /// delivered message and quitting, and lastly searches the output for each value. A new code
    /// path that logs or records settings is covered only if it is triggered before the checks.
    /// </summary>
    [Fact]
    public void No_key_or_secret_of_the_shipped_settings_reaches_a_log_line_or_the_analytics_store()
    {
        TextAsset settings = StartupServices.ShippedSettings()!;
        string[] secrets = Secrets(JsonReader.FromJson<InitialSettingData>(settings.Text)!);
        // Without this check a settings record with no matching fields would let the loop below
        // pass without testing anything.
        Assert.NotEmpty(secrets);
        using ServicesTestHost t = ServicesTestHost.Create();
        StartupServices.AddTo(t.Host, settings);

        GameInitialManagerTests.StartUp(t);
        PlayScriptedRun(t);
        FirebaseManager.Instance.DisplayAllKeys();
        RemoteServices.For(t.Host).Messaging.Deliver(new RemoteMessage { From = "test", Data = new Dictionary<string, string> { ["a"] = "b" } });
        // Quitting comes before the checks so that lines and events written during shutdown are
        // searched too.
        t.Host.Quit();

        // An empty log would satisfy the loop below trivially, so the run must have written
        // something.
        Assert.NotEmpty(t.Log.Lines);
        foreach (string secret in secrets)
        {
            Assert.DoesNotContain(t.Log.Texts, line => line.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(t.Store.LatestEvents(1000), e => e.ParametersJson.Contains(secret, StringComparison.Ordinal));
            // A user property may have no value; it is searched as an empty text, which cannot
            // contain a non-empty secret.
            Assert.DoesNotContain(t.Store.UserProperties(), p => (p.Value ?? "").Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_start_up_then_a_run_leaves_the_button_and_song_events_in_the_store_and_the_analytics_command_shows_them()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        t.Host.Scenes.Register(SongstrikeScenes.Menu, "Menu", _ => { });
        StartupServices.AddTo(t.Host, StartupServices.ShippedSettings());
        GameInitialManagerTests.StartUp(t);

        // The menu replaces the start-up scene; the services stay and keep reporting.
        t.Host.Scenes.LoadScene(SongstrikeScenes.Menu);
        PlayScriptedRun(t);

        (string, string)[] expected =
        [
            ("button_click", "{\"btnPlayClick\":\"success\"}"),
            ("button_click", "{\"btnPlayMusicClick_idsong_3\":\"success\"}"),
            ("song_start", "{\"name\":\"Night Drive\",\"level\":3,\"unlock\":\"Ad\"}"),
            ("song_end", "{\"name\":\"Night Drive\",\"level\":3,\"unlock\":\"Ad\"}"),
        ];
        // The order matters as well as the content: the engine rows must come back in the order
        // PlayScriptedRun sent them, with the level as a bare number.
        Assert.Equal(expected, t.Events(AnalyticsBackend.Engine));
        // Only names are compared for this backend; its payloads are not pinned here.
        Assert.Equal(["button_click", "button_click", "song_start", "song_end"], t.Events(AnalyticsBackend.Remote).Select(e => e.Name));
        // The attribution list is complete, so a button or song event sent there would fail this
        // line.
        Assert.Equal(["app_launch", "af_open_session"], t.Events(AnalyticsBackend.Attribution).Select(e => e.Name));
        Assert.Equal(BuildSettings.Current.ironsrc_android_key, LocalAdNetwork.For(t.Host).AppKey);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, AnalyticsCommand.Run(["--data-dir", t.DataPath], stdout, stderr));
        string text = stdout.ToString();
        Assert.Contains("{\"btnPlayMusicClick_idsong_3\":\"success\"}", text, StringComparison.Ordinal);
        // The level is quoted here, while the engine payload above has a bare 3, so the two texts
        // are not interchangeable.
        Assert.Contains("{\"name\":\"Night Drive\",\"level\":\"3\",\"unlock\":\"Ad\"}", text, StringComparison.Ordinal);
        Assert.Empty(stderr.ToString());

        // A fresh writer keeps the text of the first call out of the JSON that is parsed next;
        // stderr is reused because it was just found empty.
        stdout = new StringWriter();
        Assert.Equal(0, AnalyticsCommand.Run(["--json", "--data-dir", t.DataPath], stdout, stderr));
        using JsonDocument json = JsonDocument.Parse(stdout.ToString());
        // ToDictionary throws on a repeated key, so this also requires each pair of name and
        // backend to appear once in the counts.
        Dictionary<(string, string), long> counts = json.RootElement.GetProperty("counts").EnumerateArray()
            .ToDictionary(c => (c.GetProperty("name").GetString()!, c.GetProperty("backend").GetString()!), c => c.GetProperty("count").GetInt64());
        Assert.Equal(2, counts[("button_click", AnalyticsBackend.Engine)]);
        Assert.Equal(2, counts[("button_click", AnalyticsBackend.Remote)]);
        Assert.Equal(1, counts[("song_start", AnalyticsBackend.Remote)]);
        Assert.Equal(1, counts[("song_end", AnalyticsBackend.Engine)]);
        // A backend that received no such event has no entry at all, rather than one with a count
        // of 0.
        Assert.False(counts.ContainsKey(("button_click", AnalyticsBackend.Attribution)));
    }

    [Fact]
    public void Adding_the_services_to_a_world_that_has_them_adds_nothing()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject first = StartupServices.AddTo(t.Host, StartupServices.ShippedSettings());

        GameObject second = StartupServices.AddTo(t.Host, StartupServices.ShippedSettings());
        // StartUp follows the second add on purpose: a duplicate manager would then initialise as
        // well, and the single log line checked below would appear twice.
        GameInitialManagerTests.StartUp(t);

        Assert.Same(first, second);
        Assert.Single(t.Host.FindAll<GameInitialManager>());
        Assert.Single(t.Host.FindAll<FirebaseManager>());
        Assert.Single(t.Log.Texts, l => l == "Solvane InitializeFirebase");
    }

    [Fact]
    public void An_unreadable_analytics_store_is_moved_aside_with_one_clear_line_and_the_game_goes_on_recording()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // The text is put in place before the services are added, so the store meets it the first
        // time it opens its file.
        File.WriteAllText(Path.Combine(t.DataPath, LocalAnalyticsStore.FileName), "this is not a database, just some text that is long enough to have a header");
        StartupServices.AddTo(t.Host, StartupServices.ShippedSettings());

        GameInitialManagerTests.StartUp(t);
        PlayScriptedRun(t);
        t.Host.StepFrames(10);

        // Several events are recorded after the failure, yet the error must be logged once and not
        // once per event.
        string line = Assert.Single(t.Log.At(LogLevel.Error), l => l.Text.StartsWith("Analytics store:", StringComparison.Ordinal)).Text;
        Assert.Contains(LocalAnalyticsStore.FileName, line, StringComparison.Ordinal);
        Assert.Contains("it was moved to", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(t.DataPath, LocalAnalyticsStore.FileName + ".unreadable-*"));
        // The song_end event is sent last in the scripted run, so finding it shows that recording
        // works after the bad file was moved.
        Assert.Contains(t.Store.LatestEvents(100), e => e.Name == "song_end");
        Assert.Contains("GameInitialManager->Finish Initilal all third party services", t.Log.Texts);
        Assert.Equal(0, t.Host.ExceptionCount);
    }

    /// <summary>What the menus and a won run send: a song picked and started from the list, the run's start and end.</summary>
    internal static void PlayScriptedRun(ServicesTestHost t)
    {
        // These calls fix the names, payloads and order that the tests above compare literally;
        // the second parameter name becomes btnPlayMusicClick_idsong_3. Changing a call here means
        // changing those expectations.
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayClick", "success");
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayMusicClick_idsong_" + 3, "success");
        t.Host.StepFrames(3);
        SendEventFirebase.song_start("Night Drive", 3, TypeSong.Ad);
        t.Host.StepSeconds(1f);
        SendEventFirebase.song_end("Night Drive", 3, TypeSong.Ad);
        t.Host.Step(GameTestHost.Frame);
    }

    // Every non-empty text setting that is a key, a password, a passphrase, a salt or a secret.
    private static string[] Secrets(InitialSettingData settings) =>
        typeof(InitialSettingData).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(string) && new[] { "key", "password", "passphrase", "salt", "secret" }.Any(w => f.Name.Contains(w, StringComparison.Ordinal)))
            .Select(f => (string)f.GetValue(settings)!)
            .Where(v => v.Length > 0)
            .ToArray();
}
