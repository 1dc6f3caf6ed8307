using System.Collections;
using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// A practice run (see <see cref="PracticePlan"/>): it starts at its section, may loop it, may go slower, and earns
/// and tells nothing. A loop, and a catch, play the section again by reloading the scene: a practice level is laid
/// out from one seed per song, so the reloaded section is the one the player just met, enemy for enemy, and every
/// enemy, pool and panel starts fresh rather than being patched back.
/// </summary>
public sealed partial class GameController
{
    /// <summary>What the screen says for as long as a practice run lasts.</summary>
    public const string PracticeNotice = "PRACTICE: no progress saved";

    /// <summary>The difficulty on the result card; may be absent.</summary>
    public Text? difficultyLabel;

    /// <summary>Shown through a practice run: <see cref="PracticeNotice"/> and what is practised; may be absent.</summary>
    public GameObject? practiceBanner;

    /// <summary>Shown on a practice run's result panel, where a normal run's song offer stands; may be absent.</summary>
    public GameObject? practiceResult;

    /// <summary>The banner's second line: the section, the loop and the speed.</summary>
    public Text? practiceDetail;

    /// <summary>The practice this run is, or null for a normal run.</summary>
    public PracticePlan? practice { get; private set; }

    /// <summary>True for a practice run: no ads, no progress, no song events.</summary>
    public bool IsPractice => practice is not null;

    // The practice already asked for its section again: once per scene.
    private bool practiceRestarting;

    // A practice run reloaded by itself starts on its first frame, once every component of the scene has started.
    private bool practiceStartPending;

    /// <summary>The layout seed of a practice run of song <paramref name="song"/>: the same level every time it is practised.</summary>
    public static int PracticeSeed(int song) => unchecked((song * 7919) + 104729);

    /// <summary>Takes up the planned practice when it is for this scene's song, before the layout draws anything.</summary>
    private void TakePractice()
    {
        practice = PracticePlan.Current is { } plan && plan.SongId == indexsong ? plan : null;
        if (practice is null)
        {
            return;
        }

        Random.Reseed(PracticeSeed(indexsong));
        practiceStartPending = practice.Again;
        practiceBanner.OrNull()?.SetActive(true);
        if (practiceDetail.IsAlive())
        {
            string loop = practice.Loop ? " · loop" : "";
            practiceDetail.Value = $"{practice.Section.Name}{loop} · {PracticePlan.SpeedLabel(practice.Speed)} · {DifficultyProgress.Label(difficulty)}";
        }
    }

    /// <summary>
    /// Where the hero's carrier stands at music time <paramref name="t"/>: on its full-speed schedule before the boss,
    /// behind it by the section's pull-back after it, and inside the section behind it by the half speed so far
    /// (<paramref name="halfSpeed"/> then true).
    /// </summary>
    public float CarrierZAt(float t, out bool halfSpeed)
    {
        PlayerController? hero = playerController.OrNull();
        float bossStart = hero?.timeBossStart ?? 0f;
        float bossEnd = hero?.timeBossEnd ?? 0f;
        halfSpeed = false;
        if (t < bossStart)
        {
            return t * GameSpeed;
        }

        if (t > bossEnd)
        {
            return (t * GameSpeed) - distanceEnemyTwoHeal;
        }

        halfSpeed = true;
        return (t * GameSpeed) - (PullBackPerSecond * (t - bossStart));
    }

    /// <summary>
    /// Right after the layout: a practice run's hero stands at its section from the ready screen on, and the enemies
    /// it starts past, and those of the lead-in's first moment, are out of the run, as if met already.
    /// </summary>
    private void PlaceAtSection()
    {
        if (practice is null || levelError is not null)
        {
            return;
        }

        float z = CarrierZAt(practice.From, out bool halfSpeed);

        // A song without a boss has both boss times at 0, and the start of the song is not inside a section.
        halfSpeed &= playerController.OrNull()?.timeBossEnd > 0f;
        if (playerController.OrNull() is { } hero)
        {
            hero.check = halfSpeed;
            if (hero.PlayerParent.IsAlive())
            {
                hero.PlayerParent.Transform.Position = new Vector3(0f, 0f, z);
            }
        }

        float clear = CarrierZAt(practice.ClearUntil, out _);
        foreach (GameObject placed in ListEnemy)
        {
            if (placed.IsAlive() && placed.Transform.Position.Z < clear)
            {
                placed.SetActive(false);
            }
        }
    }

    /// <summary>The run has just started its music from the beginning: a practice run's music goes to its section, at its speed.</summary>
    private void StartAtSection()
    {
        if (practice is null)
        {
            return;
        }

        BGMusic? music = BGMusic.Instance;
        music?.SetTime(practice.From);
        music?.SetMusicTimeScale(practice.Speed);

        // The run's scaled time goes at the music's rate, so the hero meets every beat where it always does.
        Time.TimeScale = practice.Speed;
        playerController.OrNull()?.MusicSetToHere();
    }

    /// <summary>Every frame of a practice run: its own start after a reload, and the loop at the section's end.</summary>
    private void RunPractice()
    {
        if (practice is null)
        {
            return;
        }

        if (practiceStartPending)
        {
            practiceStartPending = false;
            canvasControl.OrNull()?.StartButton();
            return;
        }

        bool running = playerController.OrNull()?.isPlay == true && !resultShown;
        if (practice.Loop && !practice.Section.IsBoss && running && (BGMusic.Instance?.getTime() ?? 0f) >= practice.Section.End)
        {
            PracticeAgain();
        }
    }

    /// <summary>A practice run caught: no offer and no result, the section again after the usual pause.</summary>
    private void PracticeCaught()
    {
        if (!checkLoseGame)
        {
            return;
        }

        checkLoseGame = false;
        HeroStopsPlaying();
        StartRoutine(PracticeAgainAfter(LosePanelDelay));
    }

    private IEnumerator PracticeAgainAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        PracticeAgain();
    }

    /// <summary>Plays the practised section again from its start, running at once.</summary>
    public void PracticeAgain()
    {
        if (practice is null || practiceRestarting)
        {
            return;
        }

        practiceRestarting = true;
        PracticePlan.Current = practice with { Again = true };
        Host.Scenes.LoadSceneAsync(Host.Scenes.Active.BuildIndex);
    }

    /// <summary>The result panel of a practice run offers no songs (their unlock is a video) and says nothing was kept.</summary>
    private void ShowPracticeResult()
    {
        if (canvasControl.OrNull()?.Winpanel.OrNull() is not { } panel)
        {
            return;
        }

        if (canvasControl?.SongOffer.OrNull() is { } offer)
        {
            offer.Enabled = false;
        }

        panel.Find("SongOffer")?.SetActive(false);
        practiceResult.OrNull()?.SetActive(true);

        // The banner's place at the foot is the menu button's on the result.
        practiceBanner.OrNull()?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Time's scale belongs to the host, which outlives this scene: the menu must not run slowed.
        if (practice is not null)
        {
            Time.TimeScale = 1f;
        }
    }
}
