using Songstrike.Desktop.Audio;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Import;
using Songstrike.Game.Replays;
using Songstrike.Game.Tour;
using Songstrike.Sdk.Ads;
using Songstrike.Sdk.CrossPromotion;
using Tallis.GMConsole;

namespace Songstrike.Desktop;

/// <summary>Builds the game's host from the command line and hands it to the window or the headless loop.</summary>
internal static class GameLauncher
{
    /// <summary>The progress key holding the song the play scene opens.</summary>
    private const string CurrentSongKey = "musicplay";

    /// <summary>How long the console run lets the start-up reach the menu (game time; the splash takes three seconds).</summary>
    private const float ConsoleStartupSeconds = 10f;

    /// <summary>Game time after each console command, for replies that come a moment later (an ad's video, a load).</summary>
    private const float ConsoleSettleSeconds = 1f;

    /// <summary>How long the exit waits for the sound device to close; a close that works takes a few milliseconds.</summary>
    private static readonly TimeSpan SoundDeviceCloseBound = TimeSpan.FromMilliseconds(100);

    public static int Run(LaunchOptions options) => Launch(options, consoleCommands: null, Console.Out);

    /// <summary>
    /// "songstrike console CMD ...": the game starts headless through its normal start-up, then each command runs
    /// as if typed into the developer console, and its reply is printed. Exit 1 when a command is unknown.
    /// </summary>
    public static int RunConsole(LaunchOptions options, IReadOnlyList<string> commands, TextWriter stdout) =>
        Launch(options with { Headless = true }, commands, stdout);

    private static int Launch(LaunchOptions options, IReadOnlyList<string>? consoleCommands, TextWriter stdout)
    {
        int status = LaunchOnce(options, consoleCommands, stdout, startServices: false, out string? watch);

        // The player asked to watch a song's best run: it plays in a world of its own, then the menu comes back.
        LaunchOptions plain = options with { Scene = null, Song = null, Autoplay = null, TracePath = null, RecordPath = null, ReplayPath = null, Tour = false, Frames = null, ScreenshotPath = null };
        while (watch is not null && consoleCommands is null)
        {
            LaunchOnce(plain with { ReplayPath = watch }, null, stdout, startServices: false, out _);
            status = LaunchOnce(plain with { Scene = SongstrikeScenes.Menu }, null, stdout, startServices: true, out watch);
        }

        return status;
    }

    /// <param name="startServices">Bring up what the start-up scene would (a return to the menu after watching a run).</param>
    /// <param name="watch">The best-run replay the player asked to watch before the game quit, or null.</param>
    private static int LaunchOnce(LaunchOptions options, IReadOnlyList<string>? consoleCommands, TextWriter stdout, bool startServices, out string? watch)
    {
        watch = null;
        if (RefusedPaths(options) is int refusedPaths)
        {
            return refusedPaths;
        }

        // A replay brings its own song, seed, ads and window; one that does not read is one line, never a run.
        Replay? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            replay = ReplayFiles.Load(replayPath, out string replayProblem);
            if (replay is null)
            {
                Console.Error.WriteLine($"songstrike: --replay {replayPath}: {replayProblem}");
                return Program.BadUsage;
            }

            options = WithReplay(options, replay);
        }

        ApplicationInfo application = ApplicationInfo.ForDesktop(options.DataDir);
        if (options.DataDir is null && UnusableDefaultFolders(application) is int noData)
        {
            return noData;
        }

        // One log from the start, so the store (opened before the host) and the audio device report into it.
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink { MinimumLevel = options.LogLevel });
        // The probe's connection stays open until the window holds its own: see DisplayProbe for why.
        DisplayProbe.Connection? held = null;
        string? noDisplay = options.Headless ? null : DisplayProbe.Open(Environment.GetEnvironmentVariable, out held);
        using DisplayProbe.Connection? display = held;
        if (noDisplay is not null)
        {
            return NoWindow(noDisplay);
        }

        if (!options.Headless)
        {
            NativeLog.Install(log);
        }

        if (UnknownSong(options, application, log) is int unknownSong)
        {
            return unknownSong;
        }

        using var window = options.Headless ? null : new GameWindow(options);
        display?.Dispose();
        if (window is { IsReady: false })
        {
            return NoWindow("the display " + (Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) + " could not be opened");
        }

        IAudioBackend audio = ChooseAudio(options, log, out RaylibAudioBackend? audioDevice);
        using var host = new Host(new HostOptions
        {
            RandomSeed = options.Seed,
            Log = log,
            // A replay writes nothing into the player's progress: it is watched, not played.
            // Each run notes what it read of the store, so its replay finds the store as the run did.
            Preferences = replay is null ? new RunPreferences(PlayerFolders.Open(application, log)) : new MemoryPreferencesStore(),
            Audio = audio,
            Application = application,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });

        if (SetUpWorld(host, options) is int badWorld)
        {
            return badWorld;
        }

        // An autoplay, a practice or a replay goes straight to the song (a practice with --scene 1 opens the menu's
        // picker on it); the services the start-up scene would start come up first.
        bool straightToSong = options.Autoplay is not null || options.Practice is not null || replay is not null;
        int scene = options.Scene ?? (straightToSong ? SongstrikeScenes.Play : SongstrikeScenes.FirstScene(host));
        if (!host.Scenes.IsRegistered(scene))
        {
            return Program.Refuse(Console.Error, $"--scene {scene}: there is no such scene in this build", LaunchOptions.Usage);
        }

        // The platform's side of cross-promotion: the in-house plug-in behind the native bridge, and whether
        // the device limits ad tracking (the advertising identifier is then withheld).
        InHouseAdsPlugin.Install(host);
        AdvertisingIdentifier.For(host).LimitAdTracking = BuildSettings.Current.limit_ad_tracking;

        // The tour walks the game through the same input a player gives and fails on the first error line.
        GameTour? tour = options.Tour ? GameTour.Attach(host, autoplay: true) : null;
        // In a window the result stays up a while for whoever watches; a headless run quits soon after it.
        AutoplaySession? autoplay = AutoplaySession.Attach(host, options.Autoplay, options.TracePath, options.Headless ? 2f : 6f, options.Seed, watch: replay is not null);
        if ((straightToSong || startServices) && scene != SongstrikeScenes.Startup)
        {
            AutoplaySession.StartServices(host);
        }

        ReplayRecorder? recorder = replay is null ? RecordRuns(host, options) : null;
        ReplayPlayer? player = null;
        if (replay is not null)
        {
            player = ReplayPlayer.For(replay, out string timelineProblem);
            if (player is null)
            {
                Console.Error.WriteLine($"songstrike: --replay {options.ReplayPath}: {timelineProblem}");
                return Program.BadUsage;
            }

            // After the services came up, so the generator stands where the recorded run's did when its scene began.
            player.Prepare(host);
        }

        host.Scenes.LoadScene(scene);
        if (options.Gm)
        {
            DeveloperConsole.OpenForLaunch(host);
        }

        if (options.TracePath is not null && audioDevice is not null)
        {
            audioDevice.Scheduled = [];
        }

        int status = consoleCommands is not null ? RunCommands(host, consoleCommands, stdout)
            : player is not null && window is null ? HeadlessLoop.Run(host, player)
            : player is not null ? window!.Run(host, replay: player)
            : window is null ? HeadlessLoop.Run(host, options)
            : tour is not null && options.ShotsDir is string shots ? GameWindow.RunShots(host, tour, shots)
            : window.Run(host, options.TracePath is not null && audioDevice is not null ? new SyncProbe(audioDevice) : null);
        status = Report(options, audioDevice, tour, recorder, status);
        watch = replay is null ? RunArchive.For(host).WatchRequested : null;

        host.Quit();
        if (autoplay is not null)
        {
            status = FinishAutoplay(host, options, autoplay, replay, status);
        }

        if (audioDevice is not null)
        {
            CloseSoundDevice(audioDevice, log);
        }

        return status;
    }

    /// <summary>Paths are checked before anything opens, so a bad one is one line now rather than a crash or a lost file later.</summary>
    private static int? RefusedPaths(LaunchOptions options)
    {
        if (options.DataDir is { } dataDir && LaunchChecks.DataFolderProblem(dataDir) is { } dataProblem)
        {
            return Program.Refuse(Console.Error, "--data-dir: " + dataProblem, LaunchOptions.Usage);
        }

        if (options.ScreenshotPath is { } shot && LaunchChecks.ScreenshotProblem(shot) is { } shotProblem)
        {
            return Program.Refuse(Console.Error, "--screenshot: " + shotProblem, LaunchOptions.Usage);
        }

        return null;
    }

    /// <summary>The options a replay plays back with: its own song, seed, ad network and window.</summary>
    private static LaunchOptions WithReplay(LaunchOptions options, Replay replay) => options with
    {
        Song = replay.Song,
        Seed = replay.Seed,
        AdsProfile = AdNetworkProfile.TryGet(replay.AdsProfile, out _) ? replay.AdsProfile : options.AdsProfile,
        WindowWidth = replay.ScreenWidth,
        WindowHeight = replay.ScreenHeight,
    };

    /// <summary>
    /// The default data, config and cache folders: without the data folder there is no progress to keep, so the
    /// launch fails; without the others the game still plays (the settings stay with the progress, images are
    /// fetched again), so they only say so.
    /// </summary>
    private static int? UnusableDefaultFolders(ApplicationInfo application)
    {
        foreach ((string name, string folder) in (ReadOnlySpan<(string, string)>)[("data", application.DataPath), ("config", application.ConfigPath), ("cache", application.CachePath)])
        {
            if (LaunchChecks.DataFolderProblem(folder) is { } defaultProblem)
            {
                Console.Error.WriteLine($"songstrike: the {name} folder: " + defaultProblem + "; choose another with --data-dir");
                if (name == "data")
                {
                    return Program.Failed;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// A --song that is neither in the catalogue nor among the player's imports. An imported song lives in the data
    /// folder, beside the catalogue (read quietly here: the game lists a damaged record itself once it runs).
    /// </summary>
    private static int? UnknownSong(LaunchOptions options, ApplicationInfo application, EngineLog log)
    {
        if (options.Song is int chosen && DataSong.Shipped(application.StreamingAssetsPath, log).At(chosen) is null
            && (!SongImporter.IsImportedId(chosen) || new MySongs(application.DataPath, new EngineLog()).At(chosen) is null))
        {
            int count = DataSong.Shipped(application.StreamingAssetsPath, log).songs.Length;
            return Program.Refuse(Console.Error, $"--song {chosen} is not in the catalogue (songs 0 to {count - 1}) nor among My songs", LaunchOptions.Usage);
        }

        return null;
    }

    /// <summary>What the command line and the stored settings set in a fresh world before its first scene: quality, the settings, the scenes, the ad network, the song, its difficulty and a practice.</summary>
    private static int? SetUpWorld(Host host, LaunchOptions options)
    {
        if (options.Quality is int quality)
        {
            host.Application.Quality.SetLevel(quality);
        }

        PlayerSettings.ApplyAtLaunch(host, keepQuality: options.Quality is not null, keepFullScreen: options.Fullscreen);

        SongstrikeScenes.Register(host);
        if (options.Seed is int seed)
        {
            LocalAdNetwork.For(host).RunSeed = seed;
        }

        if (options.AdsProfile is { } adsProfile)
        {
            // The command line has already refused a name the network does not know.
            LocalAdNetwork.For(host).UseProfile(adsProfile);
        }

        if (options.Song is int song)
        {
            host.Preferences.SetInt(CurrentSongKey, song);
        }

        int current = host.Preferences.GetInt(CurrentSongKey, 0);
        if (options.Difficulty is RunDifficulty difficulty)
        {
            DifficultyProgress.Choose(host.Preferences, current, difficulty);
        }

        if (options.Practice is var (section, loop, speed))
        {
            Song? practised = SongLookup.Find(host, DataSong.Shipped(host), current);
            List<PracticeSection> sections = practised is null ? [] : PracticeSections.OfSong(practised, Songstrike.Game.Scenes.PlayScene.FirstNode);
            int at = section == 0 ? sections.FindIndex(static s => s.IsBoss) : section - 1;
            if (at < 0 || at >= sections.Count || (section > 0 && sections[at].IsBoss))
            {
                int plain = sections.Count(static s => !s.IsBoss);
                return Program.Refuse(Console.Error, $"--practice: song {current} has sections 1 to {plain}" + (plain < sections.Count ? " and boss" : ""), LaunchOptions.Usage);
            }

            PracticePlan.Set(host, new PracticePlan(current, sections[at], loop, speed));
        }

        return null;
    }

    /// <summary>Every run a person or a bot plays is recorded, so the best of each song is kept with its replay.</summary>
    private static ReplayRecorder? RecordRuns(Host host, LaunchOptions options)
    {
        ReplayRecorder? recorder = ReplayRecorder.Attach(host);
        if (recorder is not null)
        {
            recorder.AdsProfile = options.AdsProfile ?? "";
            RunArchive archive = RunArchive.For(host);
            // A practice keeps no progress, and a personal best is progress.
            recorder.ResultShown += (run, hits) =>
            {
                if (GameController.Instance?.IsPractice != true)
                {
                    archive.Keep(run, hits);
                }
            };
        }

        return recorder;
    }

    /// <summary>What a finished session reports besides its result: the sound device's figures, the effects' times, the tour's verdict, the recorded run.</summary>
    private static int Report(LaunchOptions options, RaylibAudioBackend? audioDevice, GameTour? tour, ReplayRecorder? recorder, int status)
    {
        if (options.Stats && audioDevice is not null)
        {
            Console.Error.WriteLine(audioDevice.Summary());
        }

        if (options.TracePath is string tracePath && audioDevice?.Scheduled is { } scheduled)
        {
            WriteSchedule(tracePath + ".effects", scheduled);
        }

        if (tour is not null)
        {
            status = TourStatus(tour);
        }

        Replay? recorded = recorder?.Finish() ?? recorder?.Last;
        if (options.RecordPath is { } recordPath)
        {
            string? recordProblem = recorded is null ? "no run was played, so nothing was recorded" : ReplayFiles.Save(recordPath, recorded);
            if (recordProblem is not null)
            {
                Console.Error.WriteLine($"songstrike: --record {recordPath}: {recordProblem}");
                status = Program.Failed;
            }
        }

        return status;
    }

    /// <summary>
    /// The run's result as the last line of standard output, for scripts to read; a replay that ended otherwise
    /// than its recorded run fails.
    /// </summary>
    private static int FinishAutoplay(Host host, LaunchOptions options, AutoplaySession autoplay, Replay? replay, int status)
    {
        string result = autoplay.Finish(host);
        if (options.Autoplay is not null || replay is not null)
        {
            Console.Out.WriteLine(result);
        }

        if (replay is not null && autoplay.Recorder.Game is { } played
            && (played.score != replay.Score || played.StarsOfRun != replay.Stars || played.isWin != replay.Won))
        {
            Console.Error.WriteLine($"songstrike: the replay ended otherwise than its run: score {played.score}, {played.StarsOfRun} stars, won {played.isWin}; recorded score {replay.Score}, {replay.Stars} stars, won {replay.Won}");
            return Program.Failed;
        }

        return status;
    }

    /// <summary>
    /// Closes the sound device, waiting for it at most <see cref="SoundDeviceCloseBound"/>. Over PulseAudio the
    /// sound library's close often waited 0.3 to 1.7 s: it wakes its device thread with a call that is dropped
    /// unless that thread is sleeping at that very moment, and the thread then sleeps until the sound server
    /// next writes to it. Nothing is left to play or save by then, so the process does not wait for that.
    /// </summary>
    private static void CloseSoundDevice(RaylibAudioBackend device, EngineLog log)
    {
        var closing = new Thread(device.Dispose) { IsBackground = true, Name = "Sound device close" };
        closing.Start();
        if (!closing.Join(SoundDeviceCloseBound))
        {
            log.Debug($"Audio: the sound device had not closed after {SoundDeviceCloseBound.TotalMilliseconds:0} ms; the game exits without waiting for it.");
        }
    }

    private static int RunCommands(Host host, IReadOnlyList<string> commands, TextWriter stdout)
    {
        for (float t = 0; t < ConsoleStartupSeconds && host.Scenes.Active.BuildIndex == SongstrikeScenes.Startup; t += HeadlessLoop.FrameTime)
        {
            host.Step(HeadlessLoop.FrameTime);
        }

        DeveloperConsole console = DeveloperConsole.OpenForLaunch(host);
        int status = Program.Success;
        foreach (string line in commands)
        {
            string name = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
            if (console.Registry.Find(name) is null)
            {
                status = Program.Failed;
            }

            stdout.WriteLine("> " + line);
            string reply = console.Submit(line);
            if (reply.Length > 0)
            {
                stdout.WriteLine(reply);
            }

            for (float t = 0; t < ConsoleSettleSeconds && !host.QuitRequested; t += HeadlessLoop.FrameTime)
            {
                host.Step(HeadlessLoop.FrameTime);
            }
        }

        return status;
    }

    private static int NoWindow(string reason)
    {
        Console.Error.WriteLine($"songstrike: {reason}; add --headless to run without a window");
        return Program.Failed;
    }

    private static int TourStatus(GameTour tour)
    {
        if (tour.Failure is { } failure)
        {
            Console.Error.WriteLine("songstrike: the tour failed: " + failure);
            return 1;
        }

        if (!tour.Finished)
        {
            Console.Error.WriteLine("songstrike: the tour ended before it was done (after: " + (tour.Done.Count > 0 ? tour.Done[^1] : "nothing") + ")");
            return 1;
        }

        Console.Out.WriteLine($"songstrike: the tour passed ({tour.Done.Count} steps)");
        return 0;
    }

    /// <summary>The track times the run scheduled its effects for, one a line, beside the trace: the listening check pairs them with what it heard.</summary>
    private static void WriteSchedule(string path, List<double> times)
    {
        try
        {
            AtomicFile.WriteAllText(path, string.Join('\n', times.Select(t => t.ToString("R", System.Globalization.CultureInfo.InvariantCulture))) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"songstrike: the effects' times {path} were not written: {e.Message}");
        }
    }

    private static IAudioBackend ChooseAudio(LaunchOptions options, EngineLog log, out RaylibAudioBackend? device)
    {
        device = null;
        // The sound libraries list every device they try on standard error; that detail belongs in the debug log.
        // The tour's pictures are taken at headless speed, so the music must follow the steps, not a device.
        if (!options.Headless && options.ShotsDir is null && NativeLog.Quietly(log, RaylibAudioBackend.TryOpenDevice))
        {
            device = new RaylibAudioBackend { Log = log };
            return device;
        }

        if (!options.Headless && options.ShotsDir is null)
        {
            log.Info("Audio: no sound device opened; the game plays silently on a virtual clock.");
        }

        return new VirtualAudioBackend();
    }
}
