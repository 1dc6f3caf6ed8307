using Songstrike.Desktop.Audio;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Autoplay;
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

    public static int Run(LaunchOptions options)
    {
        if (options.Headless && options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("songstrike: --screenshot needs a window; drop --headless");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        if (options.Tour && (options.Scene is not null || options.Song is not null || options.Autoplay is not null))
        {
            Console.Error.WriteLine("songstrike: --tour walks the game from its start with its own bot; drop --scene, --song and --autoplay");
            return 2;
        }

        ApplicationInfo application = ApplicationInfo.ForDesktop(options.DataDir);
        Directory.CreateDirectory(application.DataPath);

        // One log from the start, so the store (opened before the host) and the audio device report into it.
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());

        using var window = options.Headless ? null : new GameWindow(options);
        IAudioBackend audio = ChooseAudio(options, log, out RaylibAudioBackend? audioDevice);
        using var host = new Host(new HostOptions
        {
            RandomSeed = null,
            Log = log,
            Preferences = SqlitePreferencesStore.OpenIn(application, log),
            Audio = audio,
            Application = application,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });

        SongstrikeScenes.Register(host);
        if (options.AdsProfile is { } adsProfile && !LocalAdNetwork.For(host).UseProfile(adsProfile))
        {
            Console.Error.WriteLine("songstrike: --ads takes one of: " + string.Join(", ", AdNetworkProfile.Names));
            return 2;
        }

        if (options.Song is int song)
        {
            host.Preferences.SetInt(CurrentSongKey, song);
        }

        // An autoplay goes straight to the song; the services the start-up scene would start come up first.
        int scene = options.Scene ?? (options.Autoplay is not null ? SongstrikeScenes.Play : SongstrikeScenes.FirstScene(host));
        if (!host.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"songstrike: there is no scene {scene} in this build");
            return 2;
        }

        // The platform's side of cross-promotion: the in-house plug-in behind the native bridge, and whether
        // the device limits ad tracking (the advertising identifier is then withheld).
        InHouseAdsPlugin.Install(host);
        AdvertisingIdentifier.For(host).LimitAdTracking = BuildSettings.Current.limit_ad_tracking;

        // The tour walks the game through the same input a player gives and fails on the first error line.
        GameTour? tour = options.Tour ? GameTour.Attach(host, autoplay: true) : null;
        // In a window the result stays up a while for whoever watches; a headless run quits soon after it.
        AutoplaySession? autoplay = AutoplaySession.Attach(host, options.Autoplay, options.TracePath, options.Headless ? 2f : 6f);
        if (options.Autoplay is not null && scene != SongstrikeScenes.Startup)
        {
            AutoplaySession.StartServices(host);
        }

        host.Scenes.LoadScene(scene);
        if (options.Gm)
        {
            DeveloperConsole.OpenForLaunch(host);
        }

        int status = window is null ? HeadlessLoop.Run(host, options) : window.Run(host, options.TracePath is not null && audioDevice is not null ? new SyncProbe(audioDevice) : null);
        if (tour is not null)
        {
            status = TourStatus(tour);
        }

        host.Quit();
        if (autoplay is not null)
        {
            // The result is the last line of standard output, for scripts to read.
            string result = autoplay.Finish(host);
            if (options.Autoplay is not null)
            {
                Console.Out.WriteLine(result);
            }
        }

        audioDevice?.Dispose();
        return status;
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
            Console.Error.WriteLine("songstrike: the tour ended before it was done (after: " + (tour.Done.LastOrDefault() ?? "nothing") + ")");
            return 1;
        }

        Console.Out.WriteLine($"songstrike: the tour passed ({tour.Done.Count} steps)");
        return 0;
    }

    private static IAudioBackend ChooseAudio(LaunchOptions options, EngineLog log, out RaylibAudioBackend? device)
    {
        device = null;
        if (!options.Headless && RaylibAudioBackend.TryOpenDevice())
        {
            device = new RaylibAudioBackend { Log = log };
            return device;
        }

        if (!options.Headless)
        {
            log.Info("Audio: no sound device opened; the game plays silently on a virtual clock.");
        }

        return new VirtualAudioBackend();
    }
}
