using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The rules the enemies carry on themselves, for every enemy of the level once it is laid out: a two-hit enemy
/// wears one pip per hit it still needs over its health bar, and a cross-shot enemy's landing spot (where its first
/// hit knocks it) is marked on the track by a see-through ghost until the enemy dies. Made only for the few enemies that
/// need them, so the level's layout costs no more.
/// </summary>
public sealed class RuleMarks : Component
{
    /// <summary>Where the pips stand over a two-hit enemy's root, and how far apart.</summary>
    public static readonly Vector3 PipsAt = new(0f, 0.55f, 0f);

    public const float PipGap = 0.42f;

    public GameController? game;

    /// <summary>A pip still to be earned, and one spent.</summary>
    public Material? pip;

    public Material? pipSpent;

    /// <summary>The ghost's see-through material, and the darker one of its disc on the pale track.</summary>
    public Material? ghost;

    public Material? ghostFloor;

    private readonly List<(Enemy Enemy, MeshRenderer[] Pips)> twoHits = [];
    private readonly List<(Enemy Enemy, GameObject Ghost)> ghosts = [];
    private bool made;

    /// <summary>The ghost marking <paramref name="enemy"/>'s landing spot, or null when it has none.</summary>
    public GameObject? GhostOf(Enemy enemy) => ghosts.Find(g => g.Enemy == enemy).Ghost;

    /// <summary>The hits <paramref name="enemy"/>'s pips say it still needs, or null when it wears none.</summary>
    public int? PipsShown(Enemy enemy) =>
        twoHits.FindIndex(t => t.Enemy == enemy) is int i and >= 0 ? twoHits[i].Pips.Count(p => p.SharedMaterial == pip) : null;

    protected override void Update()
    {
        if (game.OrNull() is not { } g || g.ListEnemy.Count == 0)
        {
            return;
        }

        if (!made)
        {
            made = true;
            Make(g);
        }

        foreach ((Enemy enemy, MeshRenderer[] pips) in twoHits)
        {
            // heal counts the hits after the next one: 1 before the first hit, 0 before the last.
            int left = enemy.heal + 1;
            for (int i = 0; i < pips.Length; i++)
            {
                Material? want = i < left ? pip : pipSpent;
                if (want is not null && pips[i].SharedMaterial != want)
                {
                    pips[i].SharedMaterial = want;
                }
            }
        }

        foreach ((Enemy enemy, GameObject ring) in ghosts)
        {
            bool alive = enemy.GameObject.ActiveInHierarchy;
            if (ring.ActiveSelf != alive)
            {
                ring.SetActive(alive);
            }
        }
    }

    private void Make(GameController g)
    {
        foreach (GameObject obj in g.ListEnemy2Heal)
        {
            if (obj.GetComponent<Enemy>() is not { isBoss: false, heal: > 0 } enemy)
            {
                continue;
            }

            var builder = new ModelBuilder(obj);
            var pips = new MeshRenderer[enemy.heal + 1];
            for (int i = 0; i < pips.Length; i++)
            {
                float x = (i - ((pips.Length - 1) * 0.5f)) * PipGap;
                pips[i] = builder.Part("Pip" + i, PrimitiveMesh.Sphere, pip ?? new Material(Color.White), PipsAt + new Vector3(x, 0f, 0f), new Vector3(0.26f)).GetComponent<MeshRenderer>()!;
            }

            twoHits.Add((enemy, pips));
            if (enemy.checkBanCheo)
            {
                ghosts.Add((enemy, Ghost(g, enemy)));
            }
        }
    }

    /// <summary>
    /// The enemy's ghost where its first hit will put it, under the same parent: a dark disc on the track, a
    /// see-through body standing on it, and over the body a copy of the gold diamond the cross-shot enemy wears.
    /// </summary>
    private GameObject Ghost(GameController g, Enemy enemy)
    {
        GameObject ring = Host.CreateObject("Landing" + enemy.GameObject.Name, enemy.Transform.Parent);
        Vector3 at = enemy.CrossShotLanding();
        ring.Transform.LocalPosition = at with { Y = 0.04f };
        var builder = new ModelBuilder(ring);
        Material look = ghost ?? new Material(Color.White.WithAlpha(0.5f));
        builder.Part("Disc", PrimitiveMesh.Cylinder, ghostFloor ?? look, Vector3.Zero, new Vector3(1.6f, 0.02f, 1.6f));
        builder.Part("Body", PrimitiveMesh.Sphere, look, new Vector3(0f, 0.6f, 0f), new Vector3(1.1f, 1.1f, 1.1f));
        builder.Part("Diamond", PrimitiveMesh.Cube, look, new Vector3(0f, 1.55f, 0f), new Vector3(0.35f), new Vector3(45f, 0f, 45f));
        return ring;
    }
}
