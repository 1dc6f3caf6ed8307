using System.Globalization;
using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// Tells the player the rules as they come up, one caption at a time on a card at the foot of the screen, with a ring on the
/// track under the enemy it is about. A first run (per installation) starts with a guided stretch of four lessons
/// on its opening enemies: tap on the beat, hold to keep shooting, drag to aim, hit twice (on the first two-hit
/// enemy, with that kind's rule). Apart from that, each
/// kind of enemy shows its rule the first time it comes into view, once per installation. It only shows: the run
/// plays the same with it or without it.
/// </summary>
public sealed class RunCoach : Component
{
    /// <summary>Preference set once a run has gone through the guided stretch.</summary>
    public const string GuideKey = "GUIDED_START_SEEN";

    /// <summary>Preference prefix of each enemy kind's rule, set when the rule has been shown: "RULE_SEEN_two-hit".</summary>
    public const string RulePrefix = "RULE_SEEN_";

    /// <summary>The guided stretch ends by this music time even if a lesson's enemy never came.</summary>
    public const float GuideEndsBy = 24f;

    /// <summary>A caption comes up when its enemy is this many seconds of running away.</summary>
    public const float Ahead = 3f;

    /// <summary>The hold lesson stays up over this many enemies, so a held finger is felt to keep firing.</summary>
    public const int HoldOver = 3;

    /// <summary>An enemy standing at least this far from the centre line is one worth aiming at.</summary>
    public const float AimFrom = 1.2f;

    public const string TapText = "TAP ON THE BEAT";
    public const string HoldText = "HOLD TO KEEP SHOOTING";
    public const string TwoHitText = "TWO HITS: ITS PIPS SHOW THE HITS LEFT";
    public const string CrossShotText = "TWO HITS: HIT IT AGAIN ON ITS GHOST";
    public const string BossText = "BOSS: ONE HIT EVERY BEAT, TEN IN ALL";

    public GameController? game;

    /// <summary>The caption's card, and its two lines: the step of the guide ("1 / 4") and the rule.</summary>
    public GameObject? card;

    public Text? step;

    public Text? caption;

    /// <summary>The ring laid on the track under the enemy a caption is about.</summary>
    public GameObject? ring;

    private readonly List<string> shown = [];
    private Enemy[] enemies = [];

    // The first enemy not yet left behind: the walks start there, so a long level costs no more per frame.
    private int cursor;
    private float lastHeroZ;
    private int shownStep = -1;
    private bool guiding;
    private int lesson;
    private Enemy? target;
    private int holdUntil;
    private string? ruleShowing;
    private bool started;

    /// <summary>The caption now showing, or null.</summary>
    public string? Showing => card.IsAlive() && card.ActiveSelf ? caption?.Value : null;

    /// <summary>Every caption shown in this run, in order.</summary>
    public IReadOnlyList<string> Shown => shown;

    /// <summary>True while this run is the guided first stretch.</summary>
    public bool Guiding => guiding;

    /// <summary>The rule of an enemy kind, as the trace names kinds.</summary>
    public static string? RuleOf(string kind) => kind switch
    {
        "two-hit" => TwoHitText,
        "cross-shot" => CrossShotText,
        "boss" => BossText,
        _ => null,
    };

    protected override void Update()
    {
        if (game.OrNull() is not { } g || g.ListEnemy.Count == 0 || g.playerController.OrNull() is not { } hero)
        {
            return;
        }

        if (!started)
        {
            started = true;
            guiding = Host.Preferences.GetInt(GuideKey) == 0;
            enemies = [.. g.ListEnemy.Select(static o => o.GetComponent<Enemy>()).OfType<Enemy>()];
        }

        Advance(hero);

        string? text = null;
        Enemy? about = null;
        if (hero.isPlay)
        {
            if (guiding)
            {
                (text, about) = Guide(hero);
            }

            if (text is null)
            {
                (text, about) = Rule(g, hero);
            }
        }

        Show(text, about);
    }

    /// <summary>The guided stretch's current lesson and its enemy; null when this frame has none to show.</summary>
    private (string?, Enemy?) Guide(PlayerController hero)
    {
        float music = BGMusic.Instance.OrNull()?.getTime() ?? 0f;
        while (lesson < 4)
        {
            if (target is not null && Gone(target, hero) && (lesson != 1 || IndexOf(target) >= holdUntil))
            {
                // The lesson's enemy is dead or passed: the next lesson.
                target = null;
                lesson++;
                continue;
            }

            if (target is null || (lesson == 1 && Gone(target, hero)))
            {
                target = NextFor(hero, lesson);
                if (lesson == 1 && target is not null && holdUntil == 0)
                {
                    holdUntil = IndexOf(target) + HoldOver - 1;
                }
            }

            break;
        }

        if (lesson >= 4 || music > GuideEndsBy && (lesson < 3 || target is null))
        {
            guiding = false;
            Host.Preferences.SetInt(GuideKey, 1);
            return (null, null);
        }

        if (target is null || !Near(target, hero))
        {
            return (null, target);
        }

        string text = lesson switch
        {
            0 => TapText,
            1 => HoldText,
            2 => target.Transform.Position.X < 0f ? "DRAG LEFT TO AIM" : "DRAG RIGHT TO AIM",
            _ => target.checkBanCheo ? CrossShotText : TwoHitText,
        };
        if (lesson == 0)
        {
            Seen("one-hit");
        }
        else if (lesson == 3)
        {
            Seen(target.checkBanCheo ? "cross-shot" : "two-hit");
        }

        step.OrNull()?.GameObject.SetActive(true);
        if (step.IsAlive() && shownStep != lesson)
        {
            shownStep = lesson;
            step.Value = string.Create(CultureInfo.InvariantCulture, $"GUIDED START  {lesson + 1} / 4");
        }

        return (text, target);
    }

    /// <summary>The enemy lesson <paramref name="n"/> is about: the next one ahead, one off the centre, a two-hit one.</summary>
    private Enemy? NextFor(PlayerController hero, int n)
    {
        for (int i = cursor; i < enemies.Length; i++)
        {
            Enemy e = enemies[i];
            if (Gone(e, hero))
            {
                continue;
            }

            bool fits = n switch
            {
                2 => MathF.Abs(e.Transform.Position.X) >= AimFrom,
                3 => e is { heal: > 0, isBoss: false },
                _ => true,
            };
            if (fits)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Moves the cursor past the enemies the hero has left behind; a continue's rewind starts it again.</summary>
    private void Advance(PlayerController hero)
    {
        float z = hero.Transform.Position.Z;
        if (z < lastHeroZ)
        {
            cursor = 0;
        }

        lastHeroZ = z;
        while (cursor < enemies.Length && enemies[cursor].Transform.Position.Z < z - 1f)
        {
            cursor++;
        }
    }

    /// <summary>The first unseen kind's rule whose enemy is coming into view; it stays up while that enemy is ahead.</summary>
    private (string?, Enemy?) Rule(GameController g, PlayerController hero)
    {
        step.OrNull()?.GameObject.SetActive(false);
        if (ruleShowing is not null && target is not null && !Gone(target, hero))
        {
            return (RuleOf(ruleShowing), target);
        }

        ruleShowing = null;
        target = null;
        float reach = hero.Transform.Position.Z + (Ahead * g.GameSpeed);
        for (int i = cursor; i < enemies.Length; i++)
        {
            Enemy e = enemies[i];
            if (e.Transform.Position.Z > reach)
            {
                break;
            }

            if (Gone(e, hero))
            {
                continue;
            }

            string kind = e.isBoss ? "boss" : e.checkBanCheo ? "cross-shot" : e.heal > 0 ? "two-hit" : "one-hit";
            if (RuleOf(kind) is { } rule && Host.Preferences.GetInt(RulePrefix + kind) == 0)
            {
                Seen(kind);
                ruleShowing = kind;
                target = e;
                return (rule, e);
            }
        }

        return (null, null);
    }

    private void Seen(string kind)
    {
        if (Host.Preferences.GetInt(RulePrefix + kind) == 0)
        {
            Host.Preferences.SetInt(RulePrefix + kind, 1);
        }
    }

    private void Show(string? text, Enemy? about)
    {
        bool on = text is not null;
        if (card.IsAlive() && card.ActiveSelf != on)
        {
            card.SetActive(on);
        }

        if (on && caption.IsAlive() && caption.Value != text)
        {
            caption.Value = text!;
            shown.Add(text!);
        }

        bool mark = on && about is not null && about.GameObject.ActiveInHierarchy;
        if (ring.IsAlive())
        {
            if (ring.ActiveSelf != mark)
            {
                ring.SetActive(mark);
            }

            if (mark)
            {
                Vector3 p = about!.Transform.Position;
                ring.Transform.Position = new Vector3(p.X, 0.05f, p.Z);
            }
        }
    }

    private bool Near(Enemy e, PlayerController hero) =>
        e.Transform.Position.Z - hero.Transform.Position.Z <= Ahead * (game?.GameSpeed ?? 0f);

    /// <summary>Dead, or left behind the hero.</summary>
    private static bool Gone(Enemy e, PlayerController hero) =>
        !e.GameObject.ActiveInHierarchy || e.Transform.Position.Z < hero.Transform.Position.Z - 1f;

    private int IndexOf(Enemy e) => Array.IndexOf(enemies, e);
}
