using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The rules the enemies carry on themselves, for every enemy of the level once it is laid out: a two-hit enemy
/// wears one pip per hit it still needs over its health bar, and a cross-shot enemy's landing spot (where its first
/// hit knocks it) is marked on the track by a see-through ghost until the enemy dies. Made only for the few enemies that
/// need them, as each comes near, so the level's layout costs no more.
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

    /// <summary>
    /// Track units ahead of the hero within which an enemy wears its marks: past what the camera shows and past
    /// the farthest an arrow flies, so no hit lands before the marks are made from where the enemy stood.
    /// </summary>
    public const float Reach = ArrowController.Range + 10f;

    private readonly List<Marked> twoHits = [];
    private bool made;
    private int cursor;
    private float lastHeroZ;

    /// <summary>The ghost marking <paramref name="enemy"/>'s landing spot, or null when it has none.</summary>
    public GameObject? GhostOf(Enemy enemy) => twoHits.Find(t => t.Enemy == enemy)?.Ghost;

    /// <summary>The hits <paramref name="enemy"/>'s pips say it still needs, or null when it wears none (yet).</summary>
    public int? PipsShown(Enemy enemy) => twoHits.Find(t => t.Enemy == enemy)?.Pips?.Count(p => p.SharedMaterial == pip);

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

        // Only the marks from the first enemy not yet left behind: a long level costs no more per frame. A
        // continue's rewind starts the walk again.
        float heroZ = g.player.Live()?.Position.Z ?? 0f;
        if (heroZ < lastHeroZ)
        {
            cursor = 0;
        }

        lastHeroZ = heroZ;
        while (cursor < twoHits.Count && !twoHits[cursor].Enemy.GameObject.ActiveInHierarchy && twoHits[cursor].Enemy.Transform.Position.Z < heroZ)
        {
            Hide(twoHits[cursor].Ghost);
            cursor++;
        }

        float reach = heroZ + Reach;
        for (int t = cursor; t < twoHits.Count && twoHits[t].Enemy.Transform.Position.Z <= reach; t++)
        {
            Marked marked = twoHits[t];
            Enemy enemy = marked.Enemy;
            MeshRenderer[] pips = marked.Pips ??= Dress(marked);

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

            if (!enemy.GameObject.ActiveInHierarchy)
            {
                Hide(marked.Ghost);
            }
        }
    }

    private static void Hide(GameObject? obj)
    {
        if (obj is not null && obj.ActiveSelf)
        {
            obj.SetActive(false);
        }
    }

    /// <summary>The two-hit enemies of the level, in the order the hero meets them; their marks are made as they come near.</summary>
    private void Make(GameController g)
    {
        foreach (GameObject obj in g.ListEnemy2Heal)
        {
            if (obj.GetComponent<Enemy>() is { isBoss: false, heal: > 0 } enemy)
            {
                twoHits.Add(new Marked(enemy));
            }
        }
    }

    /// <summary>Gives the enemy one pip per hit it needs and, if it is a cross-shot one, its ghost; answers the pips.</summary>
    private MeshRenderer[] Dress(Marked marked)
    {
        Enemy enemy = marked.Enemy;
        var builder = new ModelBuilder(enemy.GameObject);
        var pips = new MeshRenderer[enemy.heal + 1];
        for (int i = 0; i < pips.Length; i++)
        {
            float x = (i - ((pips.Length - 1) * 0.5f)) * PipGap;
            pips[i] = builder.Part("Pip" + i, PrimitiveMesh.Sphere, pip ?? new Material(Color.White), PipsAt + new Vector3(x, 0f, 0f), new Vector3(0.26f)).GetComponent<MeshRenderer>()!;
        }

        if (enemy.checkBanCheo)
        {
            marked.Ghost = Ghost(enemy);
        }

        return pips;
    }

    /// <summary>
    /// The enemy's ghost where its first hit will put it, under the same parent: a dark disc on the track, a
    /// see-through body standing on it, and over the body a copy of the gold diamond the cross-shot enemy wears.
    /// </summary>
    private GameObject Ghost(Enemy enemy)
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

    private sealed class Marked(Enemy enemy)
    {
        public Enemy Enemy { get; } = enemy;

        public MeshRenderer[]? Pips { get; set; }

        public GameObject? Ghost { get; set; }
    }
}
