using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Import;

/// <summary>
/// The play scene's controller. On its first frame it reads the current song, builds the beat list and lays
/// out the whole level at once: nothing is spawned during the run. The run itself (start, score, loss,
/// continue, result) is the other half of this class.
/// </summary>
public sealed partial class GameController : Component
{
    /// <summary>Height of every enemy and of the win marker above the track.</summary>
    public const float EnemyHeight = 3f;

    /// <summary>The random walk stays within this distance of the track's centre line.</summary>
    public const float LateralBound = 2.5f;

    /// <summary>Beats up to this music time never start two-hit enemies: the player gets a calm opening.</summary>
    public const float TwoHitFrom = 12f;

    /// <summary>Track units pulled back per second of boss section: half of a <see cref="GameSpeed"/> of 6.</summary>
    public const float PullBackPerSecond = 3f;

    /// <summary>The boss stands this many entries before the end of the beat list.</summary>
    public const int BossFromEnd = 20;

    /// <summary>The boss absorbs this many following beats as its hit times.</summary>
    public const int BossHits = 9;

    /// <summary>How much bigger the boss stands than the enemies around it.</summary>
    public const float BossScale = 1.3f;

    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<GameController> Registered = new();

    private static GameController? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    // Authored in the scene.
    public DataSong dataSongs = new();
    public PlayerController? playerController;
    public Template[] enemyParent = [];
    public Transform? enemiparent;
    public Template? WinPos;
    public float GameSpeed = 6f;
    public float deltaX = 1.5f;
    public int firstnode = 1;

    /// <summary>Shown instead of a level when the current song cannot be laid out; carries a way back to the menu.</summary>
    public GameObject? levelErrorPanel;

    /// <summary>The panel's message: the reason the level was refused.</summary>
    public Text? levelErrorText;

    // Set by the controller.
    public int indexsong;
    public int[] indexRandom = [-2, 0, 2];
    public float X;
    public float XOld;
    public float XMax;
    public float XMin;
    public int type;
    public int count;
    public int number;
    public float distanceEnemyTwoHeal;
    public List<GameObject> ListEnemy = [];
    public List<GameObject> ListEnemy2Heal = [];

    // Beat track of the current song.
    public float minTime;
    public List<float> listTimeNode = [];
    public List<float> ListTimefloat = [];

    // The current imported song's accents in milliseconds, or null: two-hit enemies then follow the drawn runs.
    private HashSet<int>? accentMs;

    /// <summary>The live controller of the play scene, or null.</summary>
    public static GameController? Instance => instance.OrNull();

    /// <summary>The win marker the layout placed, or null before the layout (or when it was refused).</summary>
    public GameObject? winMarker { get; private set; }

    /// <summary>Why the level was refused, or null. Set instead of building a half level.</summary>
    public string? levelError { get; private set; }

    private static readonly Quaternion EnemyRotation = Rotations.FromEuler(new Vector3(0f, 180f, 0f));

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
        }
        else
        {
            instance = this;
        }

        Host.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        // A duplicate waits for the end of the frame to be destroyed; it must not lay out a second level meanwhile.
        if (instance != this)
        {
            return;
        }

        indexRandom = [-2, 0, 2];
        indexsong = PlayerPrefsController.MusicPlay;

        // Read first: an audio import's beats are the chosen difficulty's own level.
        difficulty = DifficultyProgress.Chosen(indexsong);
        InputdataMusic(indexsong);
        if (levelError is null)
        {
            TakePractice();
            ApplyDifficulty();
            GetMap();
            PlaceAtSection();
            BGMusic.Instance.OrNull()?.PrepareMusic(indexsong);
        }

        if (levelError is not null)
        {
            // There is no level to start: the error panel takes the start panel's place.
            canvasControl.OrNull()?.StartPanel.OrNull()?.SetActive(false);
            levelErrorPanel.OrNull()?.SetActive(true);
            if (levelErrorText.IsAlive())
            {
                levelErrorText.Value = levelError;
            }
        }
    }

    /// <summary>
    /// Builds the beat list of catalogue song <paramref name="index"/>. A song number outside the catalogue or a
    /// beat field that is not a number refuses the level: one error line names the song and the field, and the
    /// lists stay as they were, so no half level is built from them.
    /// </summary>
    public void InputdataMusic(int index)
    {
        Song? song = dataSongs.At(index) ?? MySongs.For(Host).At(index, difficulty);
        levelled = song is not null && SongImporter.IsImportedId(song.id) && MySongs.For(Host).IsLevelled(song.id, difficulty);
        if (song is null)
        {
            Refuse($"song {index} is outside the catalogue ({dataSongs.songs.Length} songs)");
            return;
        }

        // Negative or falling times are read, not refused: the filter drops every beat that is not later than the
        // last kept one, so they never become enemies.
        if (!BeatTrack.TryParse(song.s_TimeBeat, out List<float>? raw, out string? badField))
        {
            Refuse($"{song}: {badField}");
            return;
        }

        minTime = song.filterBeat;

        // An imported song names its accents (ms): its two-hit enemies stand there instead of in the drawn runs.
        accentMs = SongImporter.IsImportedId(song.id) && song.index2.Count > 0 ? [.. song.index2] : null;
        listTimeNode.AddRange(raw!);
        BeatTrack.Filter(listTimeNode, minTime, ListTimefloat);
    }

    /// <summary>
    /// Lays out the level from <see cref="ListTimefloat"/>: one enemy per beat from <see cref="firstnode"/>, the
    /// boss twenty beats before the end absorbing the nine beats after it, runs of two-hit enemies after the first
    /// twelve seconds, the enemies after the boss pulled back to where the slowed hero will be, and the win marker
    /// one unit past the last beat.
    /// </summary>
    public void GetMap()
    {
        if (!CanLayOut(out string? fault))
        {
            Refuse(fault!);
            return;
        }

        try
        {
            // The whole level is made in one frame behind the loading panel: how long that frame is, in the
            // build the player runs, is worth seeing with --verbose.
            long started = Stopwatch.GetTimestamp();
            LayOut();
            Log.Debug($"Level: {ListEnemy.Count} enemies laid out in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        }
        catch (InvalidOperationException e)
        {
            // An enemy template without its component: take back what was placed rather than leave half a level.
            foreach (GameObject placed in ListEnemy)
            {
                Host.DestroyImmediate(placed);
            }

            ListEnemy.Clear();
            ListEnemy2Heal.Clear();
            Refuse(e.Message);
        }
    }

    private void LayOut()
    {

        List<float> t = ListTimefloat;
        int n = t.Count;
        float s = GameSpeed;
        int bossAt = n - BossFromEnd;
        int afterBoss = n - 11;
        int a = firstnode;
        while (a < n)
        {
            if (a == firstnode)
            {
                ListEnemy.Add(PlaceEnemy(a, new Vector3(0f, EnemyHeight, t[a] * s)).GameObject);
                a++;
                continue;
            }

            X = indexRandom[Random.Range(0, 3)];
            Enemy enemy;
            if (a < 4)
            {
                enemy = PlaceEnemy(a, new Vector3(X, EnemyHeight, t[a] * s));
            }
            else
            {
                XMax = XOld + deltaX;
                XMin = XOld - deltaX;
                if (XMax > LateralBound)
                {
                    XMax = LateralBound;
                }

                if (XMin < -LateralBound)
                {
                    XMin = -LateralBound;
                }

                X = Random.Range(XMin, XMax);
                float z = t[a] * s;
                if (a > afterBoss)
                {
                    z -= distanceEnemyTwoHeal;
                }

                enemy = PlaceEnemy(a, new Vector3(X, EnemyHeight, z));
                XOld = X;
            }

            int next = a + 1;
            if (t[a] > TwoHitFrom && (a < bossAt || a > afterBoss))
            {
                if (HasTwoHitRuns)
                {
                    AdvanceTwoHitPattern(enemy, a < bossAt, t[a]);
                }
            }
            else if (a == bossAt)
            {
                MakeBoss(enemy, a);
                next = a + BossHits + 1;
            }

            ListEnemy.Add(enemy.GameObject);
            a = next;
        }

        winMarker = Instantiate(WinPos!, new Vector3(0f, EnemyHeight, (t[n - 1] * s) - distanceEnemyTwoHeal + 1f), Quaternion.Identity);
        MarkCrossShots();
    }

    private bool CanLayOut(out string? fault)
    {
        fault = ListTimefloat.Count == 0 ? "the beat list is empty"
            : enemyParent.Length < 3 || enemyParent.Take(3).Any(static p => p is null) ? "fewer than three enemy templates are set"
            : WinPos is null ? "no win marker template is set"
            : !playerController.IsAlive() ? "no player controller is set"
            : firstnode < 0 ? $"firstnode {firstnode} is negative"
            : null;
        return fault is null;
    }

    private Enemy PlaceEnemy(int a, Vector3 position)
    {
        Template template = enemyParent[Random.Range(0, 3)];
        GameObject obj = Instantiate(template, position, EnemyRotation, enemiparent.Live());
        obj.Name += a.ToString(CultureInfo.InvariantCulture);
        if (obj.GetComponent<Enemy>() is not { } enemy)
        {
            Host.DestroyImmediate(obj);
            throw new InvalidOperationException($"enemy template '{template.Name}' has no Enemy component");
        }

        enemy.heal = -1;
        enemy.standBeat = a < ListTimefloat.Count ? ListTimefloat[a] : float.NaN;
        return enemy;
    }

    /// <summary>One to three ordinary enemies, one two-hit enemy, and again; enemies after the boss only advance it.</summary>
    private void AdvanceTwoHitPattern(Enemy enemy, bool beforeBoss, float time)
    {
        if (accentMs is not null)
        {
            // On an accent, with two ordinary enemies at least since the last two-hit one.
            bool accent = beforeBoss && count >= 2 && accentMs.Contains((int)Math.Round(time * 1000));
            count = accent ? 0 : count + 1;
            if (accent)
            {
                MakeTwoHit(enemy);
            }

            return;
        }

        if (count == 0)
        {
            number = type != 0 ? 1 : Random.Range(1, LongestOrdinaryRun + 1);
        }

        if (type == 1 && beforeBoss)
        {
            MakeTwoHit(enemy);
        }

        count++;
        if (count == number)
        {
            count = 0;
            type = type == 0 ? 1 : 0;
        }
    }

    private void MakeTwoHit(Enemy enemy)
    {
        enemy.heal = 1;
        HealthBar(enemy)?.SetActive(true);
        ListEnemy2Heal.Add(enemy.GameObject);
    }

    private void MakeBoss(Enemy enemy, int a)
    {
        List<float> t = ListTimefloat;
        enemy.heal = BossHits;
        enemy.isBoss = true;
        enemy.Transform.LocalScale = new Vector3(BossScale);
        enemy.DressAsBoss(BossScale);
        HealthBar(enemy)?.SetActive(true);
        enemy.Thanh10Mau.OrNull()?.SetActive(true);
        enemy.Thanh1Mau.OrNull()?.SetActive(false);
        playerController!.timeBossStart = t[a];
        for (int j = a; j < a + BossHits; j++)
        {
            float gap = t[j + 1] - t[j];
            enemy.listTime.Add(gap);
            distanceEnemyTwoHeal += PullBackPerSecond * gap;
        }

        playerController.timeBossEnd = t[a + BossHits];
    }

    /// <summary>
    /// Marks every second two-hit enemy as cross-shot, 40 % of them. With fewer than three the count starts at 0
    /// and never comes back to 0, so only entry 0 is marked before the list runs out.
    /// </summary>
    internal void MarkCrossShots()
    {
        int left = (int)(0.4f * ListEnemy2Heal.Count);
        for (int i = 0; i < ListEnemy2Heal.Count; i += 2)
        {
            GameObject obj = ListEnemy2Heal[i];
            if (obj.GetComponent<Enemy>() is { } enemy)
            {
                enemy.checkBanCheo = true;
            }

            if (obj.ChildCount > 4)
            {
                obj.GetChild(4).SetActive(true);
            }

            left--;
            if (left == 0)
            {
                break;
            }
        }
    }

    private static GameObject? HealthBar(Enemy enemy) => enemy.sliderHeal.OrNull()?.GameObject.Parent;

    private void Refuse(string reason)
    {
        if (levelError is not null)
        {
            return;
        }

        levelError = reason;
        Log.Error($"Level refused: {reason}.");
    }
}
