using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Owns one world: its scenes, the frame loop, clocks, random generator, input, audio, preferences and log.
/// Nothing in the engine reads wall time: the clocks move only by the deltas given to <see cref="Step"/>,
/// so a test that steps fixed frames is exactly repeatable. The frame order is written on <see cref="Component"/>.
/// </summary>
public sealed class Host : IDisposable
{
    private readonly List<Component> updaters = [];
    private readonly List<Component> guiComponents = [];
    private readonly List<Component> pendingStarts = [];
    private readonly List<Component> startsThisFrame = [];
    private readonly List<EngineObject> pendingDestroys = [];
    private readonly List<IInputDriver> drivers = [];
    private int destroyedSinceCompaction;
    private ITextMeasurer textMeasurer = new HeadlessTextMeasurer();
    private bool disposed;
    private bool replaced;

    // Set in the constructor, which is not async, so the value stays with the caller's flow.
    private static readonly AsyncLocal<Host?> current = new();

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Log = options.Log ?? new EngineLog();
        Log.FrameSource = () => Time?.FrameCount ?? 0;
        if (options.LogToConsole)
        {
            Log.AddSink(new ConsoleLogSink());
        }

        foreach (ILogSink sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }

        Time = new GameTime();
        Random = new GameRandom(options.RandomSeed);
        Input = new InputState();
        InputQueue = new QueuedInput();
        Audio = options.Audio ?? new VirtualAudioBackend();
        RunClock = new RunClock(this);
        Preferences = options.Preferences ?? new MemoryPreferencesStore();
        Application = options.Application ?? new ApplicationInfo();
        IsPlaying = options.IsPlaying;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Animators = new AnimatorSystem(this);
        Ui = new UiSystem(this);
        Gui = new ImmediateGui(this);
        Rendering = new RenderRegistry();
        Downloads = new Downloads();
        // A second world in the same flow takes the static accessors from the first one; the first is marked, so
        // that using it afterwards (stepping it, asking whether its objects are there) fails loudly instead of its
        // objects silently counting as gone.
        if (current.Value is { disposed: false } older)
        {
            older.replaced = true;
            older.IsRetired = true;
        }

        current.Value = this;
    }

    /// <summary>
    /// The host static accessors reach (the single-instance bases, <see cref="HostLocal{T}"/>): the one created in
    /// the flow that runs, so worlds built by flows side by side (tests in parallel) stay apart. The flow goes with
    /// its work: threads, tasks and timers started from it see the same host, and a host made there replaces it as one
    /// made here would.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host runs in this flow (none was made, or it was disposed).</exception>
    public static Host Current => current.Value ?? throw new InvalidOperationException(
        "No host runs in this flow: make one first (a host made in another flow that was not started from this one is not seen here).");

    /// <summary>The host of the flow that runs, or null where none runs: for code that also runs outside any world.</summary>
    public static Host? CurrentOrNull => current.Value;

    public GameTime Time { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    /// <summary>
    /// The one queue of timed input events every driver feeds (a window's poll, a script, a bot, the tour): the
    /// drivers queue, and before each step, after every driver has had its turn, the queue hands its events to
    /// <see cref="Input"/> in the order they happened.
    /// </summary>
    public QueuedInput InputQueue { get; }

    public IAudioBackend Audio { get; }

    /// <summary>How display frames turn into steps, and the run's clock while music on a device leads it.</summary>
    public RunClock RunClock { get; }

    public IPreferencesStore Preferences { get; }

    public EngineLog Log { get; }

    public ApplicationInfo Application { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; }

    public AnimatorSystem Animators { get; }

    public UiSystem Ui { get; }

    public ImmediateGui Gui { get; }

    /// <summary>Web and file downloads.</summary>
    public Downloads Downloads { get; }

    /// <summary>What the backend draws: cameras, lights, renderers, particles.</summary>
    public RenderRegistry Rendering { get; }

    /// <summary>
    /// Measures text for UI and immediate-mode layout. The backend sets one that knows its fonts; the default
    /// headless one is deterministic. Setting null puts the headless one back.
    /// </summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set => textMeasurer = value ?? new HeadlessTextMeasurer();
    }

    /// <summary>False outside play mode (an editor); the game is always playing.</summary>
    public bool IsPlaying { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Frames per second the backend should aim for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the application is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set when the game asked to quit; the backend ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// True once the host was disposed (its objects then count as absent) or a newer host was made in its flow
    /// without disposing it first (it must then not be used: see <see cref="ThrowIfReplaced"/>).
    /// </summary>
    public bool IsRetired { get; private set; }

    /// <summary>Whether this world's objects are gone: true once it was disposed; a replaced world throws.</summary>
    internal bool ObjectsGone
    {
        get
        {
            if (disposed)
            {
                return true;
            }

            ThrowIfReplaced();
            return false;
        }
    }

    /// <summary>True during <see cref="Step"/>.</summary>
    public bool InStep { get; private set; }

    /// <summary>How many hook calls threw (each was logged as an error).</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>
    /// Sets the clocks to a recorded world's moment before the first step, so a replay's events, stamped with that
    /// world's times, are judged against the same clock.
    /// </summary>
    /// <exception cref="InvalidOperationException">A step has already run.</exception>
    public void StartClockAt(int frameCount, double unscaledTime, double time)
    {
        if (Time.FrameCount != 0 || InStep)
        {
            throw new InvalidOperationException("The clocks can be set only before the first step.");
        }

        Time.StartAt(Math.Max(0, frameCount), double.IsFinite(unscaledTime) ? unscaledTime : 0, double.IsFinite(time) ? time : 0);
    }

    public void AddInputDriver(IInputDriver driver) => drivers.Add(driver);

    public void RemoveInputDriver(IInputDriver driver) => drivers.Remove(driver);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Runs one frame of <paramref name="delta"/> unscaled seconds, in the order written on <see cref="Component"/>.</summary>
    public void Step(float delta) => Step(delta, runHeld: false);

    /// <summary>
    /// A frame in which the run holds for its music: everything runs in the usual order, so input, UI, the pause
    /// panel and the console answer and real-time waits go on, but scaled time stands still and the run's clock
    /// does not move.
    /// </summary>
    public void StepHeld(float delta) => Step(delta, runHeld: true);

    private void Step(float delta, bool runHeld)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfReplaced();
        if (InStep)
        {
            throw new InvalidOperationException("Step is not re-entrant.");
        }

        InStep = true;
        try
        {
            foreach (IInputDriver driver in drivers)
            {
                driver.BeforeStep(this);
            }

            InputQueue.BeforeStep(this);

            // A frame of no sensible length (negative, NaN, infinite) counts as empty rather than poisoning every clock.
            Time.Advance(float.IsFinite(delta) && delta > 0f ? delta : 0f, runHeld);
            Audio.Update(Time.UnscaledDeltaTime);
            if (!runHeld)
            {
                RunClock.Stepped(Time.UnscaledDeltaTime);
            }

            RunStarts();
            Ui.ProcessInput();
            RunUpdates();
            Routines.Resume();
            Tweens.Update();
            Animators.Step();
            Physics.Step();
            RunGui();
            FlushDestroys();
            Scenes.ApplyPending();
        }
        finally
        {
            Input.EndFrame();
            InStep = false;
        }
    }

    /// <summary>
    /// Runs one display frame that took <paramref name="realSeconds"/>: the audio device is serviced once, then
    /// the steps <see cref="RunClock"/> owes the frame run. A frame in which the run holds for its music runs one
    /// held step instead (<see cref="StepHeld"/>), so the world keeps answering. Answers how many run steps ran.
    /// </summary>
    public int RunFrame(double realSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfReplaced();
        double real = double.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        Audio.Pump(real);
        int steps = RunClock.StepsFor(real);
        int ran = 0;
        for (; ran < steps && !QuitRequested; ran++)
        {
            Step((float)RunClock.StepSeconds);
        }

        if (ran == 0 && RunClock.IsHolding && !QuitRequested)
        {
            StepHeld((float)Math.Min(real, RunClock.StepSeconds * RunClock.MaxStepsPerFrame));
        }

        return ran;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time went by.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f)
    {
        double end = Time.UnscaledTime + seconds - 1e-6;
        while (Time.UnscaledTime < end)
        {
            Step(delta);
        }
    }

    /// <summary>Makes an empty object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is null)
        {
            Scene active = Scenes.Active;
            var root = new GameObject(this, name, active);
            active.AddRoot(root);
            return root;
        }

        // Straight under the parent: a fresh object is no root to take out again, has no world place to keep and
        // no component to tell, and a level makes tens of thousands of these in one frame.
        var obj = new GameObject(this, name, parent.GameObject.Scene);
        obj.Transform.AttachFresh(parent);
        return obj;
    }

    /// <summary>Builds a fresh copy of <paramref name="template"/> at a world position and rotation under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject root = CreateObject(template.Name + "(Clone)", parent);
        root.SetActive(false);
        root.Tag = template.Tag;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        template.Build(root);
        root.Tag = template.Tag;
        if (template.StartsActive)
        {
            root.SetActive(true);
        }

        return root;
    }

    /// <summary>Builds a copy of <paramref name="template"/> at its authored local place under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        GameObject root = CreateObject(template.Name + "(Clone)", parent);
        root.SetActive(false);
        root.Tag = template.Tag;
        template.Build(root);
        root.Tag = template.Tag;
        if (template.StartsActive)
        {
            root.SetActive(true);
        }

        return root;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of this frame; at once outside a frame.</summary>
    public void Destroy(EngineObject? target)
    {
        if (!target.IsAlive())
        {
            return;
        }

        if (InStep)
        {
            pendingDestroys.Add(target);
        }
        else
        {
            DestroyImmediate(target);
        }
    }

    /// <summary>Destroys at once: disable and destroy hooks run now, children first.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case GameObject obj when !obj.IsDestroyed:
                DestroyObject(obj);
                break;
            case Component c when !c.IsDestroyed:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>Keeps <paramref name="obj"/> (its root, with everything below it) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj) => Scenes.MarkSurvivor(obj);

    /// <summary>The first enabled component of type T on a shown object in the loaded scenes, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (Scene scene in Scenes.Loaded)
        {
            foreach (GameObject obj in scene.AllObjects())
            {
                if (!obj.ActiveInHierarchy)
                {
                    continue;
                }

                foreach (Component c in obj.Components)
                {
                    if (c is T match && c.IsActiveAndEnabled)
                    {
                        return match;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Every component of type T in the loaded scenes, hidden ones included when asked.</summary>
    public IEnumerable<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        foreach (Scene scene in Scenes.Loaded.ToArray())
        {
            foreach (GameObject obj in scene.AllObjects().ToArray())
            {
                if (!includeHidden && !obj.ActiveInHierarchy)
                {
                    continue;
                }

                foreach (Component c in obj.Components.ToArray())
                {
                    if (c is T match && !c.IsDestroyed && (includeHidden || c.Enabled))
                    {
                        yield return match;
                    }
                }
            }
        }
    }

    /// <summary>An object by name among the shown objects of the loaded scenes.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (Scene scene in Scenes.Loaded)
        {
            foreach (GameObject obj in scene.AllObjects())
            {
                if (obj.ActiveInHierarchy && obj.Name == name)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>The application went to the background (true) or came back (false); components hear it on a real change.</summary>
    public void Pause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        foreach (Component c in FindAll<Component>())
        {
            Invoke(c, paused ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false));
        }
    }

    /// <summary>Asks the backend to end the game (the game's own quit button).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component the application quits, then closes the preferences store.</summary>
    public void Quit()
    {
        foreach (Component c in FindAll<Component>(includeHidden: true))
        {
            Invoke(c, static c => c.OnApplicationQuit());
        }

        QuitRequested = true;
        Preferences.Save();
    }

    /// <summary>
    /// Refuses the use of a host that a newer one made in the same flow replaced while it was still live: the
    /// static accessors reach the newer world now, so nothing this one did could be trusted.
    /// </summary>
    /// <exception cref="InvalidOperationException">This host was replaced.</exception>
    public void ThrowIfReplaced()
    {
        if (replaced && !disposed)
        {
            throw new InvalidOperationException(
                "This host was replaced by a newer one made in the same flow while it still ran, so the static accessors " +
                "reach the newer world and this one can no longer be used: dispose a host before making the next, or " +
                "make the next in a flow of its own (a thread or task started under ExecutionContext.SuppressFlow).");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        IsRetired = true;
        if (current.Value == this)
        {
            current.Value = null;
        }

        Preferences.Dispose();
    }

    internal void Register(Component component)
    {
        HookMask mask = Hooks.Of(component.GetType());
        if ((mask & HookMask.Update) != 0)
        {
            updaters.Add(component);
        }

        if ((mask & HookMask.Gui) != 0)
        {
            guiComponents.Add(component);
        }
    }

    internal void QueueStart(Component component)
    {
        if (!component.Started)
        {
            pendingStarts.Add(component);
        }
    }

    /// <summary>Runs a hook, logging what it throws so one faulty component cannot stop the frame.</summary>
    internal void Invoke(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

    internal void ReportException(Exception e)
    {
        ExceptionCount++;
        Log.Exception(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
    }

    private void RunStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        startsThisFrame.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (Component c in startsThisFrame)
        {
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                // Hidden again before its first frame: it starts when it is next enabled.
                continue;
            }

            c.Started = true;
            Invoke(c, static c => c.Start());
        }

        startsThisFrame.Clear();
    }

    private void RunUpdates()
    {
        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                ReportException(e);
            }
        }
    }

    private void RunGui()
    {
        Gui.BeginPass();
        int count = guiComponents.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = guiComponents[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Invoke(c, static c => c.OnGUI());
            }
        }

        Gui.EndPass();
    }

    private void FlushDestroys()
    {
        // A destroy hook may ask for more destroys; they happen in this same pass.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            DestroyImmediate(pendingDestroys[i]);
        }

        pendingDestroys.Clear();
        if (destroyedSinceCompaction > 0)
        {
            updaters.RemoveAll(static c => c.IsDestroyed);
            guiComponents.RemoveAll(static c => c.IsDestroyed);
            destroyedSinceCompaction = 0;
        }
    }

    private void DestroyObject(GameObject obj)
    {
        for (int i = obj.ChildCount - 1; i >= 0; i--)
        {
            DestroyObject(obj.GetChild(i));
        }

        if (obj.ActiveInHierarchy)
        {
            Routines.StopAllOn(obj);
            foreach (Component c in obj.Components.ToArray())
            {
                if (!c.IsDestroyed && c.Enabled)
                {
                    c.RaiseDisable();
                }
            }
        }

        foreach (Component c in obj.Components.ToArray())
        {
            FinishComponent(c);
        }

        obj.IsDestroyed = true;
        obj.RefreshActiveInHierarchy();
        if (obj.Transform.Parent is { } parent)
        {
            parent.DetachChild(obj.Transform);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.GameObject.ActiveInHierarchy && c.Enabled)
        {
            c.RaiseDisable();
        }

        FinishComponent(c);
        c.GameObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Routines.StopAllOf(c);
        if (c.Awoken)
        {
            Invoke(c, static c => c.OnDestroy());
        }

        c.IsDestroyed = true;
        destroyedSinceCompaction++;
    }
}
