using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game;

/// <summary>
/// The hero's frame: run, aim by drag (or by keys or a gamepad, as bound), pause on Space, Escape or Start, and
/// open or close the boss window by the music clock. Arrows leave through <see cref="SpawnArrow"/>, raised by the attack clip.
/// </summary>
public sealed partial class PlayerController
{
    /// <summary>Degrees of aim per pixel of sideways drag: screen pixels to "inches", a feel factor, radians to degrees.</summary>
    public const float AimGain = 0.0166735f * 0.19f * 57.29578f;

    /// <summary>The hero turns at most this far either way, whatever the accumulated drag says.</summary>
    public const float AimLimit = 30f;

    /// <summary>How fast a held aim key (or the stick leant all the way) aims, in degrees per second of game time.</summary>
    public const float KeyAimSpeed = 120f;

    /// <summary>The boss window opens on the frame that falls at most this long before its start...</summary>
    public const float BossEntryWindow = 0.02f;

    /// <summary>...and closes on the frame that falls at most this long before its end.</summary>
    public const float BossExitWindow = 0.03f;

    public const string ArrowTag = "Arrow";

    /// <summary>
    /// Share of an attack loop within which the clip's release after a tap's own shot looses nothing: the tap
    /// already shot, and a second arrow a few hundredths later would take a two-hit enemy's second life off the beat.
    /// </summary>
    private const float ClipAfterTap = 1f;

    /// <summary>
    /// Game time of the last tap's shot. Only a tap holds the clip back: the clip's own releases come once a loop,
    /// but a step's grain puts them 7 or 8 steps apart (0.117 or 0.133 s for a 0.125 s loop), so a gate on every
    /// shot would refuse every other release and halve held fire.
    /// </summary>
    private double lastTapShotAt = double.NegativeInfinity;

    /// <summary>Seconds of one attack loop, the rate of held fire; the scene sets it from the hero's clip.</summary>
    public float attackLoop = 0.125f;

    /// <summary>Track units per second the hero runs at now: 0 while it stands, half speed in the boss section.</summary>
    public float RunSpeed => !isRun ? 0f : (GameController.Instance.OrNull()?.GameSpeed ?? 0f) * (check ? 0.5f : 1f);

    /// <summary>Where an arrow loosed now leaves from, in world space; the aim guide's beam is drawn from here.</summary>
    public Vector3 ArrowOrigin => Transform.Position + ArrowController.StartOffset;

    /// <summary>The way an arrow loosed now flies (the hero's facing), for the aim guide's beam.</summary>
    public Vector3 ArrowDirection => Transform.Forward;

    /// <summary>The hero's animator; flags "isattack", "isLose", "isWin".</summary>
    public Animator? anim;

    // The keyboard's stand-in finger: down while an aim key is held.
    private bool isKeyPress;

    // What a pause froze, so resuming gives back exactly that: the time scale, and whether the music was playing.
    private (float TimeScale, bool Music)? paused;

    /// <summary>The overlay shown while the run is paused (Resume, Restart, the hit bar, Menu, Quit); may be absent.</summary>
    public GameObject? pausePanel;

    /// <summary>The big 3, 2, 1 shown before the run goes on after a pause or a continue; may be absent.</summary>
    public Text? countdownLabel;

    /// <summary>Seconds of the count before a resumed or continued run goes on: one for each of 3, 2, 1.</summary>
    public const int CountdownSeconds = 3;

    private RoutineHandle? countdown;

    /// <summary>True while the run and its music stand paused (the count before it goes on included).</summary>
    public bool IsPaused => paused is not null;

    /// <summary>True while the 3-2-1 before the run goes on is under way.</summary>
    public bool IsCountingDown => countdown is not null;

    // The frame in which the music was put at the hero's place: the hero must not run that frame's time again.
    private int heldFrame = -1;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        check = false;
        isRun = true;
    }

    protected override void Update()
    {
        if (!isPlay)
        {
            return;
        }

        // The frame a pause begins still ran on the clocks (the music moved this step), so the hero runs it too.
        if (isRun && paused is null)
        {
            PlayerRun();
        }

        // Keys typed into the developer console are text, not commands for the hero; the settings screen's keys are
        // its own. Going back pauses too, and resumes from the pause panel, as Escape always did.
        InputBindings bindings = InputBindings.Of(Host);
        if ((bindings.Pressed(Input, PlayerAction.Pause) || bindings.Pressed(Input, PlayerAction.Back)) && !Host.Gui.HasKeyboardFocus && !RunKeyHold.Holds(Host))
        {
            TogglePause();
        }

        if (paused is not null)
        {
            return;
        }

        MouseDesktopMovemnet();

        float t = BGMusic.Instance.OrNull()?.getTime() ?? 0f;
        timeMusic = t;
        if (t < timeBossStart && timeBossStart - t <= BossEntryWindow)
        {
            check = true;
        }

        if (t < timeBossEnd && timeBossEnd - t <= BossExitWindow)
        {
            check = false;
        }
    }

    /// <summary>One frame of running: the carrier moves along its forward axis, at half speed in the boss section.</summary>
    public void PlayerRun()
    {
        if (!PlayerParent.IsAlive() || Time.FrameCount == heldFrame)
        {
            return;
        }

        float speed = GameController.Instance.OrNull()?.GameSpeed ?? 0f;
        if (check)
        {
            speed *= 0.5f;
        }

        Transform carrier = PlayerParent.Transform;
        carrier.Position += carrier.Forward * (speed * Time.DeltaTime);
    }

    /// <summary>One frame of pointer handling: press shows the guide, a held drag aims, release hides it.</summary>
    public void MouseDesktopMovemnet()
    {
        InputState input = Input;
        if (input.PointerPressedThisFrame && Host.Gui.Covers(input.PointerPressPosition))
        {
            // A press on the developer console's window is the console's, for as long as it is held.
            isPress = false;
        }
        else if (input.PointerPressedThisFrame)
        {
            mouseLastPosX = new Vector3(input.PointerPosition, 0f);
            isPress = true;
            FingerDown();
            ShootOnPress(input.PointerPressTime);
        }
        else if (input.PointerHeld && isPress)
        {
            Vector2 p = input.PointerPosition;
            Aim(p.X - mouseLastPosX.X);
            mouseLastPosX = new Vector3(p, 0f);
        }
        else if (input.PointerReleasedThisFrame)
        {
            isPress = false;
            FingerUp();
        }
        else if (!input.PointerHeld && !Host.Gui.HasKeyboardFocus)
        {
            KeyboardAim(input);
        }
    }

    /// <summary>
    /// The music has just been started or set to the hero's place. When that happens inside a frame, the
    /// frame's time already went by on the clocks before the music played, so running it too would put the hero
    /// a frame ahead of the song for the rest of the run (two frames at half speed in the boss section).
    /// </summary>
    public void MusicSetToHere()
    {
        heldFrame = Host.InStep ? Time.FrameCount : -1;
    }

    /// <summary>The hero stops running (held by an enemy, or at the win marker).</summary>
    public void PlayerStop() => isRun = false;

    /// <summary>Fires one arrow the way the hero faces, when firing is allowed and the pool has one to give (the attack clip's release).</summary>
    public void SpawnArrow()
    {
        if (!shot1shot || Time.Time - lastTapShotAt < attackLoop * ClipAfterTap)
        {
            return;
        }

        Loose(0f, arrowGuide.OrNull()?.GetComponent<ArrowGuide>()?.Nearest(), tapped: false);
    }

    /// <summary>
    /// A press shoots at once, as of the moment it happened, when the guide holds an enemy then: the guide was
    /// hidden until now, so the step's contacts cannot know yet, and the guide is asked where it stands. Held
    /// fire goes on at the attack clip's pace.
    /// </summary>
    private void ShootOnPress(double pressedAt)
    {
        if (!isRun || arrowGuide.OrNull()?.GetComponent<ArrowGuide>() is not { } guide || guide.OnNearestPlace() is not { Count: > 0 } targets)
        {
            return;
        }

        shot1shot = true;
        // A press is received by the step after the one it fell in at the latest (a script feeds the step that
        // starts after it): it is never older than two steps.
        double ago = double.IsFinite(pressedAt) ? Math.Clamp(Time.UnscaledTime - pressedAt, 0.0, 2.0 * Time.UnscaledDeltaTime) : 0.0;
        for (int i = 0; i < targets.Count; i++)
        {
            Loose((float)ago * Time.TimeScale, targets[i], tapped: true);
        }

        lastTapShotAt = Time.Time - (ago * Time.TimeScale);
    }

    /// <summary>Looses an arrow for <paramref name="target"/> the way the hero faces, <paramref name="ago"/> seconds of game time before this step.</summary>
    private void Loose(float ago, Enemy? target, bool tapped)
    {
        GameObject? next = PoolObjectManager.Instance?.GetNextObjectPooling(ArrowTag);
        if (next is null)
        {
            return;
        }

        arrow = next;
        next.Transform.Rotation = Transform.Rotation;
        next.SetActive(true);
        if (next.GetComponent<ArrowController>() is { } flying)
        {
            flying.target = target;
            flying.tapped = tapped;
            flying.LoosedAgo(ago);
            // The sound first: a sweep that meets the target at once takes the sound its hit was given.
            flying.PlayHitSoundAhead();
            flying.SweepForTarget();
        }

    }

    /// <summary>
    /// The bound keys and the gamepad aim as a drag does, for players without a mouse: the first aim or tap key
    /// (or the stick leaning) down is a finger going down, holding an aim key drags at <see cref="KeyAimSpeed"/>
    /// (the stick as far as it leans), and letting go of everything lifts it. A tap key going down is a press:
    /// it shoots as of the moment it went down, as a finger's press does, even while an aim key holds the finger.
    /// </summary>
    private void KeyboardAim(InputState input)
    {
        InputBindings bindings = InputBindings.Of(Host);
        bool tapHeld = bindings.Held(input, PlayerAction.Tap);
        double tappedAt = bindings.PressTime(input, PlayerAction.Tap);
        bool held = tapHeld || !double.IsNegativeInfinity(tappedAt) || bindings.Held(input, PlayerAction.AimLeft)
            || bindings.Held(input, PlayerAction.AimRight) || InputBindings.StickAims(input);
        if (held && !isKeyPress)
        {
            isKeyPress = true;
            FingerDown();
        }
        else if (held)
        {
            Aim(bindings.Aim(input) * KeyAimSpeed * Time.DeltaTime / AimGain);
        }
        else if (isKeyPress)
        {
            isKeyPress = false;
            FingerUp();
        }

        if (!double.IsNegativeInfinity(tappedAt))
        {
            ShootOnPress(tappedAt);
        }
    }

    private void FingerDown()
    {
        anim.OrNull()?.SetBool("isattack", true);
        arrowGuide.OrNull()?.SetActive(true);
    }

    private void FingerUp()
    {
        anim.OrNull()?.SetBool("isattack", false);
        arrowGuide.OrNull()?.SetActive(false);
    }

    /// <summary>Adds a sideways drag of <paramref name="pixels"/> to the unbounded angle and turns toward its clamped yaw.</summary>
    private void Aim(float pixels)
    {
        angleclamp += pixels * 0.0166735f * 0.19f * 57.29578f;
        Quaternion target = Rotations.FromEuler(0f, Math.Clamp(angleclamp, -AimLimit, AimLimit), 0f);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, target, Time.TimeScale * 0.3f);
    }

    /// <summary>
    /// Space or Escape (or the pause panel's Resume) pauses the run and its music together and shows the pause
    /// panel; the next one hides it and counts 3, 2, 1, after which the run gets back the time scale it had and the
    /// music if it was playing (an enemy's grab keeps its own pause), so the game can never be left frozen for good.
    /// Space or Escape during the count pauses again.
    /// </summary>
    public void TogglePause()
    {
        if (paused is not null && countdown is null)
        {
            pausePanel.OrNull()?.SetActive(false);
            BeginCountdown();
            return;
        }

        if (countdown is not null)
        {
            StopCountdown();
            pausePanel.OrNull()?.SetActive(true);
            return;
        }

        Freeze();
        pausePanel.OrNull()?.SetActive(true);
    }

    /// <summary>
    /// A continue put the hero and the music in place: the run stands frozen through the 3-2-1 and goes on, with
    /// its music, at the end of the count.
    /// </summary>
    public void CountInAfterContinue()
    {
        if (countdown is not null)
        {
            StopCountdown();
        }

        // The continue set the music where the run goes on; it starts with the count's end, not now.
        BGMusic.Instance?.StopPlayMusic(true);
        paused = null;
        Freeze(musicWasPlaying: true);
        BeginCountdown();
    }

    private void Freeze(bool? musicWasPlaying = null)
    {
        BGMusic? music = BGMusic.Instance;
        bool playing = music?.musicSource.OrNull()?.IsPlaying ?? false;
        paused = (Time.TimeScale, musicWasPlaying ?? playing);
        Time.TimeScale = 0f;
        if (playing)
        {
            music!.StopPlayMusic(true);
        }
    }

    private void BeginCountdown() => countdown = StartRoutine(CountDown());

    private void StopCountdown()
    {
        StopRoutine(countdown);
        countdown = null;
        countdownLabel.OrNull()?.GameObject.SetActive(false);
    }

    /// <summary>
    /// 3, 2, 1 on real time (the world's time stands still meanwhile). A song on a sound device is started as
    /// much before the count's end as it takes to be heard (<see cref="RunClock.Lead"/>), from where the run
    /// stood, so the run and the music as heard go on together when the count ends: the run's clock holds for the
    /// music until then.
    /// </summary>
    private System.Collections.IEnumerator CountDown()
    {
        Text? label = countdownLabel.OrNull();
        label?.GameObject.SetActive(true);
        BGMusic? music = BGMusic.Instance;
        AudioSource? source = music?.musicSource.OrNull();
        bool onDevice = Host.Audio.PlaysOnDevice && source is not null && Host.RunClock.Track == source;
        double lead = onDevice && paused is { Music: true } ? Math.Clamp(Host.RunClock.Lead, 0, CountdownSeconds - 0.5) : 0;
        for (int n = CountdownSeconds; n > 0; n--)
        {
            if (label is not null)
            {
                label.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            SoundEffects.Of(Host).Play(SoundEffects.Tick);
            double wait = n == 1 ? 1.0 - lead : 1.0;
            if (wait > 0)
            {
                yield return new WaitForSecondsRealtime((float)wait);
            }
        }

        label?.GameObject.SetActive(false);
        countdown = null;
        Resume(onDevice);
        if (lead > 0)
        {
            yield return new WaitForSecondsRealtime((float)lead);
        }
    }

    /// <summary>
    /// The run goes on: the time scale back, and the music if it was playing. On a device the music is first set
    /// to where the run stands, so the run resumes exactly where it is heard (the device paused where its own
    /// report stood, which may be a period off the run's smoothed clock).
    /// </summary>
    private void Resume(bool onDevice)
    {
        if (paused is not { } was)
        {
            return;
        }

        paused = null;
        Time.TimeScale = was.TimeScale;

        // A finger lifted while the run stood still was never seen by the hero (it reads no pointer while paused):
        // lift it now, so the hero stops shooting and the next shot needs a new press. One still down stays down.
        if (isPress && !Input.PointerHeld)
        {
            isPress = false;
            FingerUp();
        }

        if (was.Music && BGMusic.Instance is { } music)
        {
            if (onDevice)
            {
                music.SetTime((float)Host.RunClock.Time);
            }

            music.PlayMusic();
        }
    }

    /// <summary>The pause panel's Menu: the world's time scale back, then the menu (the run's music goes with its scene).</summary>
    public void PauseToMenu()
    {
        GiveBackTimeScale();
        Host.Scenes.LoadScene(SceneIndex.Menu);
    }

    /// <summary>The pause panel's Restart (and the R key): the world's time scale back, then a fresh run of the same song.</summary>
    public void PauseToRestart()
    {
        GiveBackTimeScale();
        GameController.Instance.OrNull()?.canvasControl.OrNull()?.Restart();
    }

    private void GiveBackTimeScale()
    {
        StopCountdown();
        if (paused is { } was)
        {
            Time.TimeScale = was.TimeScale;
        }
    }
}
