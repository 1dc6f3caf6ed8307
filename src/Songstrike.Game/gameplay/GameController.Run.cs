using System.Collections;
using System.Globalization;
using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The run, from the start panel to the result panel: start, score and high score, the two losses with the
/// one continue between them, the win, and the stars.
/// </summary>
public sealed partial class GameController
{
    /// <summary>Seconds from an accepted loss to the continue offer or the result panel.</summary>
    public const float LosePanelDelay = 3.6f;

    /// <summary>Seconds of music a continue rewinds.</summary>
    public const float ContinueRewind = 2.55f;

    /// <summary>A lost run earns its second star past this share of the song.</summary>
    public const float TwoStarShare = 0.3f;

    /// <summary>Music time at which the hero was caught; a continue rewinds it.</summary>
    public float timeSpawn;

    /// <summary>The lose/win trigger that moves with the hero.</summary>
    public GameObject? LosePos;

    public GameObject? pervfx;

    public GameObject? goodvfx;

    public GameObject? star1;

    public GameObject? star2;

    public GameObject? star3;

    public CanvasController? canvasControl;

    public Text? namesong;

    public Text? scoreText;

    public Text? scoreTextWinPanel;

    public int score;

    /// <summary>The run was lost once already: the next loss ends it.</summary>
    public bool isFirstLose;

    public bool isWin;

    /// <summary>The hero's object.</summary>
    public Transform? player;

    /// <summary>The hit collider's object of the enemy that caught the hero; its parent carries the <see cref="Enemy"/>.</summary>
    public GameObject? enemy;

    /// <summary>The enemy sound, played on every hit.</summary>
    public AudioSource? audio1;

    public AudioSource? PlayerDeath;

    /// <summary>Where a continue puts the hero's carrier; only z is ever set.</summary>
    public Vector3 vt;

    /// <summary>The next loss is accepted.</summary>
    public bool checkLoseGame = true;

    /// <summary>Share of the song played when the hero was last caught, 0 to 1.</summary>
    public float percentStart;

    /// <summary>Where material-enemy hits leave their bursts and stains.</summary>
    public Transform? baimau;

    /// <summary>Colour of the ground stains (see <see cref="global::baimau"/>).</summary>
    public int indexTextbaimau;

    /// <summary>Hits, catches and continues of this run.</summary>
    public readonly RunTally tally = new();

    /// <summary>The timed ends of the enemies' hit reactions.</summary>
    internal readonly HitReactions hitReactions = new();

    // The score last written to the label, so the label is rewritten only when it changes.
    private int shownScore = -1;

    protected override void Update()
    {
        RunPractice();
        hitReactions.Run(Time.Time);
        if (score != shownScore && scoreText.IsAlive())
        {
            scoreText.Value = NumberLabels.Of(score);
            shownScore = score;
        }
    }

    /// <summary>
    /// The place along the track of the beat nearest <paramref name="z"/> + <paramref name="push"/> that lies
    /// past <paramref name="z"/>, before the boss section (where the hero's pace changes), and that beat's music
    /// time; null when there is none near the push. A knocked-back enemy stands there, so its next hit falls on a beat.
    /// </summary>
    public (float Z, float Beat)? BeatPlaceNear(float z, float push) => BeatPlaceNear(z, push, float.NaN);

    /// <summary>How far from the plain push a knock may land to stand on a beat, in track units.</summary>
    private const float KnockSlack = 1.5f;

    /// <summary>Beats either side of the one nearest the push that a knock may land on instead, within the slack.</summary>
    private const int KnockChoices = 2;

    /// <summary>
    /// As <see cref="BeatPlaceNear(float, float)"/>, but of the beats within one of the nearest, the one whose own
    /// enemy stands nearest <paramref name="x"/> across the track: one aim then covers both enemies on that beat.
    /// </summary>
    public (float Z, float Beat)? BeatPlaceNear(float z, float push, float x)
    {
        List<float> beats = ListTimefloat;
        float end = playerController.OrNull() is { timeBossStart: > 0f } hero ? hero.timeBossStart : float.PositiveInfinity;
        int nearest = -1;
        for (int i = 0; i < beats.Count && beats[i] < end; i++)
        {
            float place = beats[i] * GameSpeed;
            if (place > z + 0.5f && (nearest < 0 || MathF.Abs(place - (z + push)) < MathF.Abs((beats[nearest] * GameSpeed) - (z + push))))
            {
                nearest = i;
            }
        }

        // A sparse song has no beat near the push: the plain push then, not a leap to a far beat.
        if (nearest < 0 || MathF.Abs((beats[nearest] * GameSpeed) - (z + push)) > Math.Max(KnockSlack, push * 0.6f))
        {
            return null;
        }

        // Of the beats near the push, the one whose enemy stands nearest across (a beat whose enemy is gone is
        // nearest of all): one tap's arrows all leave the way the hero faces, so two enemies on one beat a lane or
        // more apart, one each side of the line of fire, cannot both be hit by any tap.
        int chosen = nearest;
        if (float.IsFinite(x))
        {
            float slack = Math.Max(KnockSlack, push * 0.6f);
            float bestGap = float.PositiveInfinity;
            for (int i = Math.Max(0, nearest - KnockChoices); i <= nearest + KnockChoices && i < beats.Count && beats[i] < end; i++)
            {
                float place = beats[i] * GameSpeed;
                if (place <= z + 0.5f || MathF.Abs(place - (z + push)) > slack)
                {
                    continue;
                }

                float gap = EnemyXOnBeat(i) is float other ? MathF.Abs(other - x) : 0f;
                if (gap < bestGap - 0.01f)
                {
                    bestGap = gap;
                    chosen = i;
                }
            }
        }

        return (beats[chosen] * GameSpeed, beats[chosen]);
    }

    /// <summary>Across-track place of the living enemy laid on beat <paramref name="beat"/>, or null.</summary>
    private float? EnemyXOnBeat(int beat)
    {
        int i = beat - firstnode;
        return i >= 0 && i < ListEnemy.Count && ListEnemy[i].ActiveSelf && ListEnemy[i].GetComponent<Enemy>() is { isBoss: false } e && e.standBeat == ListTimefloat[beat]
            ? ListEnemy[i].Transform.Position.X
            : null;
    }

    /// <summary>The song this scene plays, or null when the catalogue has none at its number.</summary>
    public Song? CurrentSong => SongLookup.Find(Host, dataSongs, indexsong);

    /// <summary>The stars this run earns: three for a win, two for a lost run past 30 % of the song, one for any score.</summary>
    public int StarsOfRun => isWin ? 3 : percentStart > TwoStarShare ? 2 : score >= 1 ? 1 : 0;

    /// <summary>Start of play: the lose trigger is armed, the hero runs and the song plays from its beginning.</summary>
    public void StartGame()
    {
        LosePos.OrNull()?.SetActive(true);
        if (playerController.IsAlive())
        {
            playerController.isPlay = true;
        }

        BGMusic.Instance.OrNull()?.PlayMusicbyIndex(indexsong);
        playerController.OrNull()?.MusicSetToHere();
        StartAtSection();
    }

    /// <summary>Adds points; a score above the song's stored best is stored at once, hit by hit.</summary>
    public void setScore(int n)
    {
        score += n;
        if (practice is not null)
        {
            return;
        }

        int song = PlayerPrefsController.MusicPlay;
        if (DifficultyProgress.getHighScore(song, difficulty) < score)
        {
            DifficultyProgress.setHighScore(song, difficulty, score);
        }
    }

    /// <summary>An enemy finished its attack. The first loss leads to the continue offer, the second to the result.</summary>
    public void loseGame()
    {
        if (practice is not null)
        {
            PracticeCaught();
            return;
        }

        if (!checkLoseGame)
        {
            return;
        }

        checkLoseGame = false;
        if (isFirstLose)
        {
            HeroStopsPlaying();
            StartRoutine(showWin());
            return;
        }

        isFirstLose = true;
        StartRoutine(hidelosepanel());
        HeroStopsPlaying();
    }

    /// <summary>The continue bought by a watched video: the run rewinds 2.55 s of music and goes on.</summary>
    public void ContinueGame()
    {
        tally.continues++;
        LosePos.OrNull()?.SetActive(true);
        checkLoseGame = true;
        timeSpawn = Math.Max(0f, timeSpawn - ContinueRewind);
        float t = timeSpawn;
        PlayerController? hero = playerController.OrNull();

        // Inside the boss section the hero runs at half speed, so it is behind its full-speed place.
        float z = CarrierZAt(t, out bool halfSpeed);

        // A catch inside the section left the hero at half speed; a rewind out of it must not keep that, or
        // the hero falls behind the beats and meets the boss off its beat. The music test slows it again on
        // the way back in.
        if (hero is not null)
        {
            hero.check = halfSpeed;
        }

        vt = new Vector3(0f, 0f, z);
        if (hero is not null)
        {
            if (hero.PlayerParent.IsAlive())
            {
                hero.PlayerParent.Transform.Position = vt;
            }

            hero.isPlay = true;
            hero.shot1shot = true;
            hero.angleclamp = 0f;
            hero.anim.OrNull()?.SetBool("isLose", false);
        }

        BGMusic? music = BGMusic.Instance;
        if (music is not null)
        {
            music.SetTime(t);
            music.PlayMusic();
        }

        if (hero is not null)
        {
            hero.isRun = true;
            hero.MusicSetToHere();
        }

        if (enemy.OrNull()?.Parent?.GetComponent<Enemy>() is { } catcher)
        {
            catcher.animWalk();
            catcher.MoveTransformEnemy();
            catcher.head.OrNull()?.SetActive(false);
        }

        // Dropped straight back among the enemies, a player needs a moment: everything stands still through a
        // 3-2-1 and the run and its music go on together at its end.
        hero?.CountInAfterContinue();
    }

    /// <summary>The run has ended: the result panel was opened and "song_end" sent.</summary>
    public bool resultShown { get; private set; }

    /// <summary>
    /// End of the run, won or lost: the result panel with the title, the score and the stars. A run ends once:
    /// the ad layer may report one failed video many times, and each report must not end the run again.
    /// </summary>
    public void winGame()
    {
        if (practice is { Loop: true })
        {
            PracticeAgain();
            return;
        }

        if (resultShown)
        {
            return;
        }

        resultShown = true;
        checkLoseGame = true;
        if (practice is not null)
        {
            ShowPracticeResult();
        }

        canvasControl.OrNull()?.Winpanel.OrNull()?.SetActive(true);
        if (difficultyLabel.IsAlive())
        {
            difficultyLabel.Value = DifficultyProgress.Label(difficulty);
        }

        Song? song = CurrentSong;
        if (namesong.IsAlive())
        {
            namesong.Value = song?.s_Name ?? string.Empty;
        }

        if (scoreTextWinPanel.IsAlive())
        {
            scoreTextWinPanel.Value = score.ToString(CultureInfo.InvariantCulture);
        }

        ShowStar();
        if (song is not null && practice is null)
        {
            SendEventFirebase.song_end(song.s_Name, song.id, song.typeSong);
        }
    }

    /// <summary>
    /// One star for any score, three for a win, two for a lost run that got past 30 % of the song. The stored
    /// value is this run's, better or worse than before.
    /// </summary>
    public void ShowStar()
    {
        int song = PlayerPrefsController.MusicPlay;
        if (score >= 1)
        {
            star1.OrNull()?.SetActive(true);
            StoreStars(song, 1);
        }

        if (isWin)
        {
            StartRoutine(ShowNextStar(star2, 0.5f));
            StartRoutine(ShowNextStar(star3, 1f));
            StoreStars(song, 3);
        }
        else if (percentStart > TwoStarShare)
        {
            StartRoutine(ShowNextStar(star2, 0.5f));
            StoreStars(song, 2);
        }
    }

    // A practice run shows its stars but keeps none.
    private void StoreStars(int song, int stars)
    {
        if (practice is null)
        {
            DifficultyProgress.setStars(song, difficulty, stars);
        }
    }

    /// <summary>Shows <paramref name="GO"/> after <paramref name="t"/> seconds.</summary>
    public IEnumerator ShowNextStar(GameObject? GO, float t)
    {
        yield return new WaitForSeconds(t);
        GO.OrNull()?.SetActive(true);
    }

    /// <summary>
    /// True while an arrow's hit is handled whose hit sound was already played ahead of it (see
    /// <see cref="ArrowController.PlayHitSoundAhead"/>): that hit's sound is not played a second time.
    /// </summary>
    internal bool hitSoundedAhead;

    /// <summary>Plays the enemy sound from its start, unless the hit being handled sounded ahead.</summary>
    public void musicEnemyDie()
    {
        if (!hitSoundedAhead)
        {
            PlayFromStart(audio1);
        }
    }

    /// <summary>Plays the hero's death sound from its start.</summary>
    public void musicPlayDie() => PlayFromStart(PlayerDeath);

    /// <summary>The second loss: the result panel after 3.6 s.</summary>
    public IEnumerator showWin()
    {
        yield return new WaitForSeconds(LosePanelDelay);
        winGame();
    }

    /// <summary>The first loss: the continue offer after 3.6 s.</summary>
    public IEnumerator hidelosepanel()
    {
        yield return new WaitForSeconds(LosePanelDelay);
        canvasControl.OrNull()?.Losepanel.OrNull()?.SetActive(true);
    }

    private void HeroStopsPlaying()
    {
        if (playerController.IsAlive())
        {
            playerController.anim.OrNull()?.SetBool("isattack", false);
            playerController.isPlay = false;
        }
    }

    private static void PlayFromStart(AudioSource? source)
    {
        if (source.IsAlive())
        {
            source.Stop();
            source.Play();
        }
    }
}
