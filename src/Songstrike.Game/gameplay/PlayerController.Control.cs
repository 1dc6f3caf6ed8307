using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The hero's frame: run, aim by drag (or by keys), pause on Space or Escape, and open or close the boss window by
/// the music clock. Arrows leave through <see cref="SpawnArrow"/>, raised by the attack clip.
/// </summary>
public sealed partial class PlayerController
{
    /// <summary>Degrees of aim per pixel of sideways drag: screen pixels to "inches", a feel factor, radians to degrees.</summary>
    public const float AimGain = 0.0166735f * 0.19f * 57.29578f;

    /// <summary>The hero turns at most this far either way, whatever the accumulated drag says.</summary>
    public const float AimLimit = 30f;

    /// <summary>How fast a held arrow key aims, in degrees per second of game time.</summary>
    public const float KeyAimSpeed = 120f;

    /// <summary>The boss window opens on the frame that falls at most this long before its start...</summary>
    public const float BossEntryWindow = 0.02f;

    /// <summary>...and closes on the frame that falls at most this long before its end.</summary>
    public const float BossExitWindow = 0.03f;

    public const string ArrowTag = "Arrow";

    /// <summary>The hero's animator; flags "isattack", "isLose", "isWin".</summary>
    public Animator? anim;

    // The keyboard's stand-in finger: down while an aim key is held.
    private bool isKeyPress;

    // What a pause froze, so resuming gives back exactly that: the time scale, and whether the music was playing.
    private (float TimeScale, bool Music)? paused;

    /// <summary>The overlay shown while the run is paused (Resume, Restart, the hit bar, Menu, Quit); may be absent.</summary>
    public GameObject? pausePanel;

    /// <summary>True while the run and its music stand paused.</summary>
    public bool IsPaused => paused is not null;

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

        // Keys typed into the developer console are text, not commands for the hero; the settings screen's keys are its own.
        if ((Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Escape)) && !Host.Gui.HasKeyboardFocus && !SettingsPanel.Holds(Host))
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

    /// <summary>Fires one arrow the way the hero faces, when firing is allowed and the pool has one to give.</summary>
    public void SpawnArrow()
    {
        if (!shot1shot)
        {
            return;
        }

        GameObject? next = PoolObjectManager.Instance?.GetNextObjectPooling(ArrowTag);
        if (next is null)
        {
            return;
        }

        arrow = next;
        next.Transform.Rotation = Transform.Rotation;
        next.SetActive(true);
    }

    /// <summary>
    /// Arrow keys (or A and D) aim as a drag does, for players without a mouse: the first aim key down is a
    /// finger going down, holding Left/A or Right/D drags at <see cref="KeyAimSpeed"/>, Up/W just holds the
    /// finger, and letting go of every aim key lifts it.
    /// </summary>
    private void KeyboardAim(InputState input)
    {
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A);
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D);
        bool held = left || right || input.GetKey(Key.Up) || input.GetKey(Key.W);
        if (held && !isKeyPress)
        {
            isKeyPress = true;
            FingerDown();
        }
        else if (held)
        {
            float direction = (right ? 1f : 0f) - (left ? 1f : 0f);
            Aim(direction * KeyAimSpeed * Time.DeltaTime / AimGain);
        }
        else if (isKeyPress)
        {
            isKeyPress = false;
            FingerUp();
        }
    }

    /// <summary>
    /// Seconds after a press within which the first arrow is timed from the press, not from its own leaving: the
    /// attack clip looses it a moment later, and the player's timing is the tap's. Later arrows of a hold, and an
    /// arrow that waited for an enemy to come into the guide, are timed from when they left.
    /// </summary>
    public const float PressTimesShotFor = 0.1f;

    /// <summary>Where the hero stood along the track, and when, at the latest press not yet spent on an arrow.</summary>
    internal (float Z, double At)? press;

    private void FingerDown()
    {
        press = (Transform.Position.Z, Time.Time);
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
    /// panel; the next one gives back the time scale the run had and the music if it was playing (an enemy's grab
    /// keeps its own pause), so the game can never be left frozen for good.
    /// </summary>
    public void TogglePause()
    {
        BGMusic? music = BGMusic.Instance;
        if (paused is { } was)
        {
            paused = null;
            Time.TimeScale = was.TimeScale;
            if (was.Music)
            {
                music?.PlayMusic();
            }

            pausePanel.OrNull()?.SetActive(false);
            return;
        }

        bool playing = music?.musicSource.OrNull()?.IsPlaying ?? false;
        paused = (Time.TimeScale, playing);
        Time.TimeScale = 0f;
        if (playing)
        {
            music!.StopPlayMusic(true);
        }

        pausePanel.OrNull()?.SetActive(true);
    }

    /// <summary>The pause panel's Menu: the world's time scale back, then the menu (the run's music goes with its scene).</summary>
    public void PauseToMenu()
    {
        GiveBackTimeScale();
        Host.Scenes.LoadScene(Songstrike.Game.SongstrikeScenes.Menu);
    }

    /// <summary>The pause panel's Restart (and the R key): the world's time scale back, then a fresh run of the same song.</summary>
    public void PauseToRestart()
    {
        GiveBackTimeScale();
        GameController.Instance.OrNull()?.canvasControl.OrNull()?.Restart();
    }

    private void GiveBackTimeScale()
    {
        if (paused is { } was)
        {
            Time.TimeScale = was.TimeScale;
        }
    }
}
