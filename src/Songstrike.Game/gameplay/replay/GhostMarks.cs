using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Replays;

/// <summary>
/// The ghost of the song's best run on the track: a faint disc at each place where one of its hits landed, so the
/// player sees where the best run struck as they come to it. Marks are made as the hero comes within
/// <see cref="RuleMarks.Reach"/> of them and hidden once behind, so a long song costs no more per frame.
/// </summary>
public sealed class GhostMarks : Component
{
    /// <summary>How far behind the hero a mark stays shown.</summary>
    public const float Behind = 4f;

    public GameController? game;

    /// <summary>The marks' faint material.</summary>
    public Material? look;

    private readonly List<Vector2> places = [];
    private readonly List<GameObject> shown = [];
    private bool read;
    private int next;
    private int first;
    private float lastHeroZ;

    /// <summary>The best run's hit places this run shows, in the order the hero meets them.</summary>
    public IReadOnlyList<Vector2> Places => places;

    /// <summary>Marks on the track now.</summary>
    public int Shown => shown.Count - first;

    protected override void Update()
    {
        if (game.OrNull() is not { } g || g.ListEnemy.Count == 0)
        {
            return;
        }

        if (!read)
        {
            read = true;
            places.AddRange(RunArchive.For(Host).Ghost(g.indexsong, g.difficulty.ToString()));
            places.Sort(static (a, b) => a.Y.CompareTo(b.Y));
        }

        float heroZ = g.player.Live()?.Position.Z ?? 0f;
        if (heroZ < lastHeroZ)
        {
            // A continue's rewind: the marks behind it come again.
            foreach (GameObject mark in shown)
            {
                Host.Destroy(mark);
            }

            shown.Clear();
            first = 0;
            next = 0;
            while (next < places.Count && places[next].Y < heroZ - Behind)
            {
                next++;
            }
        }

        lastHeroZ = heroZ;
        while (first < shown.Count && shown[first].Transform.Position.Z < heroZ - Behind)
        {
            shown[first++].SetActive(false);
        }

        while (next < places.Count && places[next].Y <= heroZ + RuleMarks.Reach)
        {
            Vector2 at = places[next++];
            GameObject mark = Host.CreateObject("GhostHit", Transform);
            mark.Transform.Position = new Vector3(at.X, 0.03f, at.Y);
            new ModelBuilder(mark).Part("Disc", PrimitiveMesh.Cylinder, look ?? new Material(Color.White.WithAlpha(0.2f)) { Unlit = true }, Vector3.Zero, new Vector3(1.1f, 0.01f, 1.1f));
            shown.Add(mark);
        }
    }
}
