using System.Collections;
using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object.
/// <para>
/// Lifecycle, in the order the host runs each frame (<see cref="Host.Step"/>):
/// <list type="number">
/// <item><b>created</b> — <see cref="Awake"/> once, when the component is added to an object shown in the
/// hierarchy, or when its object is first shown;</item>
/// <item><b>enabled</b> — <see cref="OnEnable"/> each time it becomes enabled on a shown object (only on a real change);</item>
/// <item><b>first frame</b> — <see cref="Start"/> once, at the start of the first step after it was enabled;</item>
/// <item><b>pointer events</b> — UI components hear what the pointer did since the last step (<see cref="UiSystem"/>);</item>
/// <item><b>every frame</b> — <see cref="Update"/> while enabled and shown;</item>
/// <item><b>routines</b> — resumable routines started on components resume;</item>
/// <item><b>tweens</b> — running tweens write their values;</item>
/// <item><b>animation events</b> — animators advance and fire the events their clips passed;</item>
/// <item><b>physics contacts</b> — trigger and collision notifications for this frame's movement;</item>
/// <item><b>GUI</b> — <see cref="OnGUI"/> records immediate-mode commands;</item>
/// <item><b>disabled / destroyed</b> — destroys asked for during the frame take effect: <see cref="OnDisable"/>, then <see cref="OnDestroy"/>.</item>
/// </list>
/// Anything created or started during a frame joins the loop from the next step on, so no list changes
/// while it is walked. A hook that throws is logged as an error and the frame goes on.
/// </para>
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    /// <summary>The object this component is attached to; set when it is added.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    internal override bool IsGone => IsDestroyed || (GameObject?.IsGone ?? false);

    public Host Host => GameObject.Host;

    public GameTime Time => Host.Time;

    public GameRandom Random => Host.Random;

    public InputState Input => Host.Input;

    public EngineLog Log => Host.Log;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    internal bool EnableRaised { get; private set; }

    /// <summary>Switches the component on or off; <see cref="OnEnable"/> and <see cref="OnDisable"/> run only on a real change of a shown object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (GameObject is null || !GameObject.ActiveInHierarchy || IsDestroyed)
            {
                return;
            }

            if (value)
            {
                Wake();
                RaiseEnable();
            }
            else
            {
                RaiseDisable();
            }
        }
    }

    /// <summary>Enabled and on an object shown in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Records immediate-mode GUI commands; runs every frame while enabled and shown.</summary>
    protected internal virtual void OnGUI()
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Another collider started to overlap a trigger on this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Two solid colliders touched.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a resumable routine owned by this component: it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Stops a routine; stopping one that already ended (or never ran) does nothing.</summary>
    public void StopRoutine(RoutineHandle? handle) => Host.Routines.Stop(handle);

    public void StopAllRoutines() => Host.Routines.StopAllOf(this);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Host.Instantiate(template, position, rotation, parent);

    public GameObject Instantiate(Template template, Transform? parent = null) => Host.Instantiate(template, parent);

    /// <summary>Destroys an object or a component at the end of this frame.</summary>
    public void Destroy(EngineObject? target) => Host.Destroy(target);

    /// <summary>The first enabled component of type T on a shown object in the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class => Host.FindFirst<T>();

    internal void Wake()
    {
        if (Awoken)
        {
            return;
        }

        Awoken = true;
        Host.Invoke(this, static c => c.Awake());
    }

    internal void RaiseEnable()
    {
        if (EnableRaised || IsDestroyed)
        {
            return;
        }

        EnableRaised = true;
        Host.QueueStart(this);
        Host.Invoke(this, static c => c.OnEnable());
    }

    internal void RaiseDisable()
    {
        if (!EnableRaised)
        {
            return;
        }

        EnableRaised = false;
        Host.Invoke(this, static c => c.OnDisable());
    }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
