using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Autoplay;

/// <summary>
/// The authored play scene of one catalogue song, played headless by the autoplay bot with a recorder
/// watching, optionally with the ad mediator over the local ad network so a continue can be bought.
/// </summary>
internal sealed class AutoplayRun : IDisposable
{
    /// <summary>The longest catalogue song with its result panel fits well inside this.</summary>
    public const int FrameLimit = 60 * 150;

    private AutoplayRun(Host host, AutoplayDriver bot, RunRecorder recorder)
    {
        Host = host;
        Bot = bot;
        Recorder = recorder;
    }

    public Host Host { get; }

    public AutoplayDriver Bot { get; }

    public RunRecorder Recorder { get; }

    public GameController Game => Recorder.Game!;

    public static AutoplayRun Start(int song, AutoplayMode mode, bool ads = false, int seed = 1, IAudioBackend? audio = null, MemoryPreferencesStore? store = null, Func<Host, int>? songOfHost = null, float sigmaMs = 0f, float biasMs = 0f)
    {
        (Host host, _) = GameTestHost.Create(seed, store, audio: audio);
        PlayScene.Register(host);
        host.Preferences.SetInt("musicplay", songOfHost?.Invoke(host) ?? song);
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        if (ads)
        {
            BuildSettings.Use(new InitialSettingData { ironsrc_android_key = "test-key" });
            LocalAdNetwork.For(host).UseProfile(AdNetworkProfile.Always);
            host.CreateObject("Ads").AddComponent<AdHelper>().Initialize("test-key", null);
            host.CreateObject("Pacing").AddComponent<AdsSettingManager>();
        }

        var recorder = new RunRecorder();
        var bot = new AutoplayDriver(mode, sigmaMs: sigmaMs, biasMs: biasMs, seed: seed);
        host.AddInputDriver(recorder);
        host.AddInputDriver(bot);
        return new AutoplayRun(host, bot, recorder);
    }

    /// <summary>Steps until the bot asks to quit (the result has shown its stars) or <paramref name="done"/> holds.</summary>
    public AutoplayRun Until(Func<AutoplayRun, bool>? done = null)
    {
        for (int i = 0; i < FrameLimit && !Host.QuitRequested && !(done?.Invoke(this) ?? false); i++)
        {
            Host.Step(GameTestHost.Frame);
        }

        return this;
    }

    /// <summary>
    /// As <see cref="Until"/>, but frame by frame as a window runs them: frame <c>i</c> took <paramref name="frameSeconds"/>(i)
    /// of real time, and the host's run clock decides the steps; <paramref name="afterFrame"/> sees each frame's end.
    /// </summary>
    public AutoplayRun UntilInFrames(Func<int, double> frameSeconds, Action<int, int>? afterFrame = null, Func<AutoplayRun, bool>? done = null)
    {
        for (int i = 0; i < FrameLimit * 2 && !Host.QuitRequested && !(done?.Invoke(this) ?? false); i++)
        {
            int steps = Host.RunFrame(frameSeconds(i));
            afterFrame?.Invoke(i, steps);
        }

        return this;
    }

    public void Dispose() => BuildSettings.Use(null);
}
