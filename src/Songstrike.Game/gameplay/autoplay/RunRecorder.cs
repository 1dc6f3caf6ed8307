using System.Text;
using System.Text.Json;
using Songstrike.Engine;

namespace Songstrike.Game.Autoplay;

/// <summary>
/// Watches a run from outside, once before every step (so it sees each frame complete): when the hero reaches
/// each enemy's place and each of the boss's hit places, when enemies die or catch the hero, and the run's
/// outcome. It writes the trace (one JSON object per enemy) and the result line.
/// </summary>
public sealed class RunRecorder : IInputDriver
{
    private readonly List<EnemyTrace> enemies = [];
    private readonly List<(float Z, EnemyTrace Enemy, SectionBeat? Beat)> marks = [];
    private readonly List<GameObject> objects = [];
    private readonly Dictionary<GameObject, int> indexOf = [];
    private readonly Action<GameObject, bool> onHit;
    private bool[] gone = [];
    private GameController? game;
    private int nextMark;
    private float lastHeroZ;
    private float lastMusic;
    private int seenCatches;
    private float? musicAtResult;
    private float musicReached;

    public RunRecorder() => onHit = OnHit;

    /// <summary>The enemies of the run, in placing order; empty until the level is laid out.</summary>
    public IReadOnlyList<EnemyTrace> Enemies => enemies;

    public GameController? Game => game;

    public void BeforeStep(Host host)
    {
        GameController? current = GameController.Instance;
        if (current is null)
        {
            // The run's scene was left (the result's MENU): what it recorded stays for the trace and the result
            // line, which are written when the game quits; only a new run starts a new record. A run left before
            // its result ended at the time its music reached.
            if (game is not null)
            {
                musicAtResult ??= musicReached;
            }

            return;
        }

        if (current != game)
        {
            game = current;
            enemies.Clear();
            marks.Clear();
            objects.Clear();
            indexOf.Clear();
            nextMark = 0;
            seenCatches = 0;
            musicAtResult = null;
            musicReached = 0f;
        }

        if (game.ListEnemy.Count == 0)
        {
            return;
        }

        if (enemies.Count == 0)
        {
            Read(game);
            game.tally.HitSeen += onHit;
        }

        float music = BGMusic.Instance.OrNull()?.getTime() ?? 0f;
        if (music > 0f)
        {
            musicReached = music;
        }

        if (musicAtResult is null && game.canvasControl.OrNull()?.Winpanel is { ActiveInHierarchy: true })
        {
            // The song plays on under the result panel: the run's time is the time it ended. A song whose music
            // ended before the panel (one cut close to its last beat) reads zero now: the time it reached counts.
            musicAtResult = music > 0f ? music : musicReached;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            if (!gone[i] && !objects[i].ActiveSelf)
            {
                gone[i] = true;
                enemies[i].Died = music;
            }
        }

        if (game.tally.catches != seenCatches)
        {
            seenCatches = game.tally.catches;
            int at = game.enemy?.Parent is { } caught ? objects.IndexOf(caught) : -1;
            if (at >= 0)
            {
                enemies[at].Caught.Add(game.timeSpawn);
            }
        }

        if (game.playerController.OrNull() is not { } hero)
        {
            return;
        }

        float heroZ = hero.Transform.Position.Z;
        if (heroZ < lastHeroZ)
        {
            // A continue took the hero back: the places after it are reached again.
            nextMark = 0;
            while (nextMark < marks.Count && marks[nextMark].Z <= heroZ)
            {
                nextMark++;
            }

            lastHeroZ = heroZ;
            lastMusic = music;
        }

        while (nextMark < marks.Count && marks[nextMark].Z <= heroZ)
        {
            (float z, EnemyTrace enemy, SectionBeat? beat) = marks[nextMark++];

            // The hero got there between two frames: the music time of the crossing, in proportion.
            float at = heroZ > lastHeroZ ? lastMusic + ((music - lastMusic) * (z - lastHeroZ) / (heroZ - lastHeroZ)) : music;
            if (beat is null)
            {
                enemy.Met = at;
            }
            else
            {
                beat.Met = at;
            }
        }

        lastHeroZ = heroZ;
        lastMusic = music;
    }

    /// <summary>The trace: one JSON object per enemy, one a line.</summary>
    public string TraceText()
    {
        var text = new StringBuilder();
        foreach (EnemyTrace e in enemies)
        {
            text.Append(Json(w =>
            {
                w.WriteNumber("index", e.Index);
                w.WriteNumber("beat", Round(e.Beat));
                w.WriteString("kind", e.Kind);
                w.WriteNumber("z", Round(e.Z));
                w.WriteNumber("x", Round(e.X));
                Time(w, "met", e.Met);
                Time(w, "died", e.Died);
                w.WriteNumber("perfect", e.Perfect);
                w.WriteNumber("good", e.Good);
                w.WriteStartArray("caught");
                foreach (float c in e.Caught)
                {
                    w.WriteNumberValue(Round(c));
                }

                w.WriteEndArray();
                if (e.Section.Count > 0)
                {
                    w.WriteStartArray("section");
                    foreach (SectionBeat b in e.Section)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("beat", Round(b.Beat));
                        w.WriteNumber("z", Round(b.Z));
                        Time(w, "met", b.Met);
                        w.WriteEndObject();
                    }

                    w.WriteEndArray();
                }
            })).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The run's result as one JSON object.</summary>
    public string ResultLine(Host host)
    {
        GameController? g = game;
        Song? song = g?.CurrentSong;
        return Json(w =>
        {
            w.WriteNumber("song", song?.id ?? -1);
            w.WriteBoolean("won", g?.isWin ?? false);
            w.WriteNumber("score", g?.score ?? 0);
            w.WriteNumber("stars", g?.StarsOfRun ?? 0);
            w.WriteNumber("perfect", g?.tally.perfect ?? 0);
            w.WriteNumber("good", g?.tally.good ?? 0);
            w.WriteNumber("perfectShare", Math.Round(g?.tally.PerfectShare ?? 0f, 3));
            w.WriteNumber("catches", g?.tally.catches ?? 0);
            w.WriteNumber("miss", g?.tally.Miss ?? 0);
            w.WriteNumber("meanOffsetMs", Math.Round(g?.tally.MeanOffsetMs ?? 0, 1));
            w.WriteNumber("sdOffsetMs", Math.Round(g?.tally.SdOffsetMs ?? 0, 1));
            w.WriteBoolean("continued", (g?.tally.continues ?? 0) > 0);
            w.WriteNumber("percentStart", Round(g?.percentStart ?? 0f));
            w.WriteNumber("frames", host.Time.FrameCount);
            w.WriteNumber("musicTime", Round(musicAtResult ?? BGMusic.Instance.OrNull()?.getTime() ?? 0f));
        });
    }

    private void Read(GameController g)
    {
        List<float> beats = g.ListTimefloat;
        int a = g.firstnode;
        foreach (GameObject obj in g.ListEnemy)
        {
            Enemy? e = obj.GetComponent<Enemy>();
            string kind = e is null ? "one-hit" : e.isBoss ? "boss" : e.checkBanCheo ? "cross-shot" : e.heal > 0 ? "two-hit" : "one-hit";
            float z = obj.Transform.Position.Z;
            var trace = new EnemyTrace(a, a < beats.Count ? beats[a] : 0f, kind, z) { X = obj.Transform.Position.X };
            indexOf[obj] = enemies.Count;
            enemies.Add(trace);
            objects.Add(obj);
            marks.Add((z, trace, null));
            if (e is { isBoss: true })
            {
                // The boss is pushed, hit by hit, to where the hero at half speed will be on the next beat.
                float place = z;
                for (int k = 0; k < e.listTime.Count && a + k + 1 < beats.Count; k++)
                {
                    place += e.listTime[k] * g.GameSpeed * 0.5f;
                    var beat = new SectionBeat(beats[a + k + 1], place);
                    trace.Section.Add(beat);
                    marks.Add((place, trace, beat));
                }

                a += e.listTime.Count;
            }

            a++;
        }

        gone = new bool[objects.Count];
        marks.Sort(static (x, y) => x.Z.CompareTo(y.Z));
    }

    private void OnHit(GameObject enemy, bool perfect)
    {
        if (!indexOf.TryGetValue(enemy, out int i))
        {
            return;
        }

        if (perfect)
        {
            enemies[i].Perfect++;
        }
        else
        {
            enemies[i].Good++;
        }
    }

    private static double Round(float value) => Math.Round(value, 4);

    private static void Time(Utf8JsonWriter w, string name, float? value)
    {
        if (value is float v)
        {
            w.WriteNumber(name, Round(v));
        }
        else
        {
            w.WriteNull(name);
        }
    }

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
