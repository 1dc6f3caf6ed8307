using Songstrike.Engine;

namespace Songstrike.Game.Replays;

/// <summary>
/// Records each run of the play scene as a replay: from the moment the scene is built (where the random generator
/// and the clocks stand then) every input event as the queue hands it to a step, every step that was not a plain
/// one (held for the music, or longer), and changes of the window's size and of the application's focus. A run
/// ends when its scene is left or the game quits; <see cref="RunRecorded"/> then hears it. Nothing here changes
/// what the run does, and a warm recorder allocates nothing per step.
/// </summary>
public sealed class ReplayRecorder : IInputDriver, IInputObserver
{
    private readonly ReplayTimelineWriter writer = new();
    private Host? host;
    private Replay? start;
    private int lastWidth;
    private int lastHeight;
    private bool lastPaused;
    private GameController? game;
    private int score;
    private int stars;
    private bool won;
    private float perfectShare;
    private bool sawResult;
    private readonly List<System.Numerics.Vector2> hits = new(1024);
    private readonly Action<GameObject, bool> onHit;

    private ReplayRecorder() => onHit = OnHit;

    /// <summary>Frames a kept run goes on past its result's first frame, so watching it shows the result come up.</summary>
    public const int ResultTail = 180;

    /// <summary>The ad profile to write into each replay ("" for the settings' own).</summary>
    public string AdsProfile { get; set; } = "";

    /// <summary>The difficulty the runs are played at; null reads each run's song's chosen difficulty as it starts.</summary>
    public string? Difficulty { get; set; }

    /// <summary>A run ended (its scene left, or the game quit) with its replay; <c>true</c> when it reached its result.</summary>
    public event Action<Replay, bool>? RunRecorded;

    /// <summary>
    /// A run's result came up: its replay so far (running <see cref="ResultTail"/> frames on) and where each of its
    /// hits landed (x across the track, z along it).
    /// </summary>
    public event Action<Replay, IReadOnlyList<System.Numerics.Vector2>>? ResultShown;

    /// <summary>True while a run is being recorded.</summary>
    public bool Recording => start is not null;

    /// <summary>Bytes of timeline recorded so far in this run.</summary>
    public int Bytes => writer.Length;

    /// <summary>The last run that ended, or null.</summary>
    public Replay? Last { get; private set; }

    public static ReplayRecorder Attach(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var recorder = new ReplayRecorder { host = host };
        host.AddInputDriver(recorder);
        host.InputQueue.Observer = recorder;
        host.Scenes.Building += recorder.OnBuilding;
        return recorder;
    }

    public void BeforeStep(Host host)
    {
        if (start is null)
        {
            return;
        }

        GameTime time = host.Time;
        int previous = time.FrameCount;
        if (previous > start.StartFrame && (time.RunHeld || time.UnscaledDeltaTime != start.StepSeconds))
        {
            writer.Step(previous, time.UnscaledDeltaTime, time.RunHeld);
        }

        if (host.ScreenWidth != lastWidth || host.ScreenHeight != lastHeight)
        {
            lastWidth = host.ScreenWidth;
            lastHeight = host.ScreenHeight;
            writer.Screen(previous + 1, lastWidth, lastHeight);
        }

        if (host.IsPaused != lastPaused)
        {
            lastPaused = host.IsPaused;
            writer.Pause(previous + 1, lastPaused);
        }

        if (GameController.Instance is { } current)
        {
            if (current != game)
            {
                game = current;
                current.tally.HitSeen += onHit;
            }

            score = current.score;
            stars = current.StarsOfRun;
            won = current.isWin;
            perfectShare = current.tally.PerfectShare;
            if (!sawResult && current.canvasControl.OrNull()?.Winpanel is { ActiveInHierarchy: true })
            {
                sawResult = true;
                ResultShown?.Invoke(Snapshot(host, previous + ResultTail), hits);
            }
        }
    }

    private void OnHit(GameObject enemy, bool perfect)
    {
        if (start is not null)
        {
            System.Numerics.Vector3 at = enemy.Transform.Position;
            hits.Add(new System.Numerics.Vector2(at.X, at.Z));
        }
    }

    /// <summary>The run so far as a replay that ends at <paramref name="endFrame"/>.</summary>
    private Replay Snapshot(Host host, int endFrame) => start! with
    {
        EndFrame = endFrame,
        Score = score,
        Stars = stars,
        Won = won,
        PerfectShare = perfectShare,
        EndedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        Preferences = host.Preferences is RunPreferences read ? [.. read.Found] : [],
        EntryCount = writer.Count,
        Timeline = writer.ToArray(),
    };

    public void Applied(Host host, in InputCue cue)
    {
        if (start is not null)
        {
            writer.Cue(host.Time.FrameCount + 1, cue);
        }
    }

    /// <summary>Ends the run being recorded (the game quits) and answers its replay, or null when none was.</summary>
    public Replay? Finish()
    {
        if (start is null || host is null)
        {
            return null;
        }

        GameTime time = host.Time;
        if (!host.InStep && time.FrameCount > start.StartFrame && (time.RunHeld || time.UnscaledDeltaTime != start.StepSeconds))
        {
            writer.Step(time.FrameCount, time.UnscaledDeltaTime, time.RunHeld);
        }

        Replay replay = Snapshot(host, time.FrameCount);
        bool reachedResult = sawResult && game is not null;
        start = null;
        Last = replay;
        RunRecorded?.Invoke(replay, reachedResult);
        return replay;
    }

    private void OnBuilding(int buildIndex)
    {
        if (host is null)
        {
            return;
        }

        Finish();
        if (buildIndex != SceneIndex.Play)
        {
            return;
        }

        (host.Preferences as RunPreferences)?.BeginRun();
        writer.Reset(host.Time.FrameCount);
        lastWidth = host.ScreenWidth;
        lastHeight = host.ScreenHeight;
        lastPaused = host.IsPaused;
        game = null;
        hits.Clear();
        score = stars = 0;
        won = sawResult = false;
        perfectShare = 0f;
        start = new Replay
        {
            GameVersion = host.Application.Version,
            Song = host.Preferences.GetInt("musicplay", 0),
            Difficulty = Difficulty ?? DifficultyProgress.Chosen(host.Preferences.GetInt("musicplay", 0)).ToString(),
            AdsProfile = AdsProfile,
            Seed = host.Random.Seed,
            Draws = host.Random.Draws,
            StartFrame = host.Time.FrameCount,
            StartUnscaled = host.Time.UnscaledTime,
            StartTime = host.Time.Time,
            StepSeconds = (float)host.RunClock.StepSeconds,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
        };
    }
}
