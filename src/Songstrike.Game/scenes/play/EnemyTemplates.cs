using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The enemy templates of the play scene. The root stands at the layout's height of 3 with the model hanging
/// down to the ground; its children, in this order, are the model (animator and the hit collider tagged
/// "enemy"), the body the aim guide feels (tagged "enemy1"), the health bar, the grabbing head and the hidden
/// cross-shot marker at index 4. The root's own trigger is what the hero's danger volume passes through.
/// </summary>
internal static class EnemyTemplates
{
    /// <summary>Height of an enemy's root above the ground: the model is built this far below it.</summary>
    public const float RootHeight = GameController.EnemyHeight;

    /// <summary>
    /// The box arrows hit and the aim guide feels: as wide as the figure, so a straight arrow passes an enemy in
    /// an outer lane, and deep away from the hero (<see cref="HitReach"/>), so an arrow turned toward that lane
    /// still meets an enemy standing level with the hero on its beat: at the aim limit of 30 degrees an arrow
    /// crosses from the middle to the outer lane about three units ahead of the hero. Its front, toward the hero,
    /// keeps the figure's half depth: the lose trigger tests that face, so it alone sets when an enemy catches.
    /// </summary>
    public static readonly Vector3 HitBox = new(HitWidth, 2.2f, HitFront + HitReach);

    /// <summary>Width of the hit box: the figures are 1.5 to 1.8 wide.</summary>
    public const float HitWidth = 1.6f;

    /// <summary>
    /// Width in world units of the boss's hit box (and of what the aim guide feels on it). Each hit pushes the boss
    /// a unit toward the middle, and once there it swings a unit across it on every hit, on beats as little as
    /// 0.19 s apart: no finger can swing the aim a third of the way across the track five times a second in time
    /// with its taps. As wide as the largest figure scaled to a boss, the box takes a shot down the middle in
    /// either place of the swing (the arrow leaves 0.1 right of the hero, and the swing's places lie within
    /// 1.1 of it), so aiming matters while the boss comes in from its lane and the middle holds it after.
    /// </summary>
    public const float BossHitWidth = 2.6f;

    /// <summary>How far the hit box reaches in front of the figure, toward the hero.</summary>
    public const float HitFront = 0.35f;

    /// <summary>How far the hit box reaches behind the figure, away from the hero, for arrows aimed at its lane.</summary>
    public const float HitReach = 6f;

    /// <summary>The hit box's centre along the model's own z (the root is turned half round: its +z points at the hero).</summary>
    private static readonly float HitDepthCentre = (HitFront - HitReach) * 0.5f;

    /// <summary>Animator of every enemy: idle walk, a stagger, the attack and the victory dance.</summary>
    public static readonly AnimatorController Animator = MakeAnimator();

    private static readonly Template[] Templates = [.. EnemyKind.All.Select(Make)];

    /// <summary>The templates in the order the layout draws them (entries 0, 1 and 2).</summary>
    public static IReadOnlyList<Template> All => Templates;

    /// <summary>Ink splash left on the ground where an enemy attacked the hero, until the run is continued.</summary>
    public static readonly Template OctopusInk = new("OctopusInk", root =>
    {
        root.AddComponent<CatchInk>();
        var model = new ModelBuilder(root);
        model.Part("Splat", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Ink), new Vector3(0f, 0.02f - RootHeight, 0.6f), new Vector3(1.8f, 0.01f, 1.4f));
    });

    /// <summary>The second, airborne ink effect, hidden again a second after it shows.</summary>
    public static readonly Template Ink2 = new("Ink2", root =>
        PlayTemplates.AddBurst(root, PlayPalette.Ink, count: 30, speed: 3f, spread: 180f, size: 0.25f, lifetime: 0.8f));

    private static Template Make(EnemyKind kind) => new("Enemy" + kind.Name, root => Build(root, kind));

    private static void Build(GameObject root, EnemyKind kind)
    {
        Host host = root.Host;
        Enemy enemy = root.AddComponent(new Enemy());
        enemy.id = kind.Id;
        enemy.texture = [PlayPalette.NormalSkin, PlayPalette.HitSkin];
        enemy.octopusink = OctopusInk;
        enemy.ink2 = Ink2;

        SphereCollider danger = root.AddComponent(new SphereCollider());
        danger.IsTrigger = true;
        danger.Radius = 0.6f;
        danger.Center = new Vector3(0f, 1f - RootHeight, 0f);

        // 0: the model, with the animator and the collider arrows and the lose trigger react to.
        GameObject model = host.CreateObject("Model", root.Transform);
        model.Tag = "enemy";
        model.Transform.LocalPosition = new Vector3(0f, -RootHeight, 0f);
        model.AddComponent(new Animator()).Controller = Animator;
        BoxCollider hit = model.AddComponent(new BoxCollider());
        hit.Size = HitBox;
        hit.Center = new Vector3(0f, 1.1f, HitDepthCentre);
        // The shapes hang on a rig that the animator's poses move, so the model's collider stays still.
        enemy.rend = BuildModel(host, model, host.CreateObject("Rig", model.Transform), enemy, kind);

        // 1: what the aim guide feels.
        GameObject aim = host.CreateObject("AimBody", root.Transform);
        aim.Tag = "enemy1";
        BoxCollider feel = aim.AddComponent(new BoxCollider());
        feel.IsTrigger = true;
        feel.Size = HitBox;
        feel.Center = new Vector3(0f, 1.1f - RootHeight, HitDepthCentre);
        enemy.bodies = [hit, feel];
        enemy.bossBodyWidth = BossHitWidth;

        // 2: the health bar, shown on two-hit enemies and the boss.
        BuildHealthBar(host, root, enemy);

        // 3: the head and the arms that show while the enemy holds the hero; the grab moves them to the hero.
        enemy.head = BuildGrab(host, root, kind);

        // 4: the cross-shot marker, hidden until the layout picks this enemy.
        Shape(host, root, "CrossShot", PrimitiveMesh.Cube, PlayPalette.Gold, new Vector3(0f, 0.9f, 0f), new Vector3(0.35f), new Vector3(45f, 0f, 45f)).SetActive(false);
    }

    /// <summary>
    /// A child that is its own shape. A level instantiates every enemy in its first frame, so the templates
    /// keep to few objects: a part that needs no joint of its own is not given one.
    /// </summary>
    private static GameObject Shape(Host host, GameObject parent, string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Shape(host, parent, name, mesh, PlayPalette.Of(color), position, scale, euler);

    // Components are made with new rather than by type: a level adds tens of thousands of them in one frame.
    private static GameObject Shape(Host host, GameObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        GameObject obj = host.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = position;
        if (euler != default)
        {
            obj.Transform.LocalEulerAngles = euler;
        }

        obj.Transform.LocalScale = scale;
        MeshRenderer renderer = obj.AddComponent(new MeshRenderer());
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// The kind's figure on the ground below the root, facing the hero (the root is turned half round), on a
    /// joint of its own under the posed rig; its blob shadow stays on the ground beside the rig. Answers the
    /// renderer whose skin flashes on a hit. A few whole shapes per kind, since each is a draw.
    /// </summary>
    private static MeshRenderer BuildModel(Host host, GameObject model, GameObject rig, Enemy enemy, EnemyKind kind)
    {
        GameObject figure = host.CreateObject("Figure", rig.Transform);

        // The face and the smaller shapes hang on one joint that far enemies hide: there they are a few pixels,
        // yet each is a draw (see RunPoses). Every enemy of a level starts far, so they are made when the enemy
        // first comes near: an enemy the hero never reaches costs only its body.
        GameObject details = host.CreateObject("Details", figure.Transform);
        details.SetActive(false);
        details.DeferChildren(DetailParts[kind.Id]);
        Material body = PlayPalette.Of(kind.BodyIn(PlayerSettings.ColourBlind(host.Preferences)));
        GameObject main = kind.Id switch
        {
            // A round blob on a flat ring of feet.
            0 => Shape(host, figure, "Body", PrimitiveMesh.Sphere, body, new Vector3(0f, 0.75f, 0f), new Vector3(1.5f, 1.35f, 1.4f)),
            // Squat and wide, with two horns leaning out.
            1 => Shape(host, figure, "Body", PrimitiveMesh.Sphere, body, new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 0.95f, 1.25f)),
            // Tall, with a diamond crest and a spike out of each side.
            _ => Shape(host, figure, "Body", PrimitiveMesh.Capsule, body, new Vector3(0f, 1.1f, 0f), new Vector3(0.85f, 1.1f, 0.85f)),
        };
        float crown = kind.Id switch { 0 => 1.38f, 1 => 1.0f, _ => 2.2f };

        // Hidden until the layout makes this enemy the boss.
        // Its gem is made when the crown first shows: one enemy of a level wears it.
        GameObject crownRim = Shape(host, figure, "Crown", PrimitiveMesh.Cylinder, PlayPalette.Gold, new Vector3(0f, crown, 0f), new Vector3(0.8f, 0.16f, 0.8f));
        crownRim.SetActive(false);
        crownRim.DeferChildren(CrownGem);
        enemy.crown = crownRim;
        enemy.bossSkin = PlayPalette.Of(PlayPalette.Boss);

        // Beside the rig, so the walk's bob and the dance's hops leave it on the ground.
        // Index 1 of the model: far enemies hide it with the details.
        GameObject shadow = Shape(host, model, "Shadow", PrimitiveMesh.Cylinder, PlayPalette.BlobShadow, new Vector3(0f, 0.03f, 0f), new Vector3(1.6f, 0.01f, 1.3f));
        enemy.grounded = [figure, shadow];
        return main.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// The grab, on a joint of its own: a head at the hero's chest and two arms that reach past the hero's
    /// sides from the enemy's side, so that with the joint at the hero the enemy's arms close round it.
    /// </summary>
    private static GameObject BuildGrab(Host host, GameObject root, EnemyKind kind)
    {
        GameObject grab = host.CreateObject("Head", root.Transform);
        grab.Transform.LocalPosition = new Vector3(0f, 1.2f - RootHeight, 0.7f);
        grab.SetActive(false);
        // The head and arms are made when the enemy first grabs: most enemies of a level never do.
        grab.DeferChildren(GrabParts[kind.Id]);
        return grab;
    }

    private static readonly Action<GameObject>[] GrabParts = [.. EnemyKind.All.Select(static kind => (Action<GameObject>)(grab => BuildGrabParts(grab, kind)))];

    private static void BuildGrabParts(GameObject grab, EnemyKind kind)
    {
        Host host = grab.Host;
        bool colourBlind = PlayerSettings.ColourBlind(host.Preferences);
        Material arm = PlayPalette.Of(kind.BodyIn(colourBlind));
        Shape(host, grab, "Snout", PrimitiveMesh.Sphere, kind.AccentIn(colourBlind), new Vector3(0f, 0.25f, -0.35f), new Vector3(0.5f, 0.35f, 0.5f));
        Shape(host, grab, "ArmL", PrimitiveMesh.Capsule, arm, new Vector3(-0.38f, 0f, 0.05f), new Vector3(0.18f, 0.5f, 0.18f), new Vector3(90f, 18f, 0f));
        Shape(host, grab, "ArmR", PrimitiveMesh.Capsule, arm, new Vector3(0.38f, 0f, 0.05f), new Vector3(0.18f, 0.5f, 0.18f), new Vector3(90f, -18f, 0f));
    }

    private static readonly Action<GameObject>[] DetailParts = [.. EnemyKind.All.Select(static kind => (Action<GameObject>)(details => BuildDetails(details, kind)))];

    /// <summary>The kind's smaller shapes and its face, on the figure's "Details" joint.</summary>
    private static void BuildDetails(GameObject details, EnemyKind kind)
    {
        Host host = details.Host;
        Material accent = PlayPalette.Of(kind.AccentIn(PlayerSettings.ColourBlind(host.Preferences)));
        float eyes, eyeZ, eyeWidth;
        switch (kind.Id)
        {
            case 0:
                Shape(host, details, "Feet", PrimitiveMesh.Sphere, accent, new Vector3(0f, 0.16f, 0f), new Vector3(1.75f, 0.32f, 1.6f));
                (eyes, eyeZ, eyeWidth) = (0.95f, 0.6f, 0.45f);
                break;
            case 1:
                Shape(host, details, "HornL", PrimitiveMesh.Capsule, accent, new Vector3(-0.55f, 1.02f, 0f), new Vector3(0.16f, 0.32f, 0.16f), new Vector3(0f, 0f, 32f));
                Shape(host, details, "HornR", PrimitiveMesh.Capsule, accent, new Vector3(0.55f, 1.02f, 0f), new Vector3(0.16f, 0.32f, 0.16f), new Vector3(0f, 0f, -32f));
                (eyes, eyeZ, eyeWidth) = (0.62f, 0.56f, 0.4f);
                break;
            default:
                Shape(host, details, "Crest", PrimitiveMesh.Cube, accent, new Vector3(0f, 2.2f, 0f), new Vector3(0.42f), new Vector3(45f, 0f, 45f));
                Shape(host, details, "Spikes", PrimitiveMesh.Cube, accent, new Vector3(0f, 1.15f, 0f), new Vector3(1.22f, 0.36f, 0.36f), new Vector3(45f, 0f, 0f));
                (eyes, eyeZ, eyeWidth) = (1.55f, 0.4f, 0.32f);
                break;
        }

        // The face: one white band for both eyes and a dark pupil in each.
        Shape(host, details, "Eyes", PrimitiveMesh.Capsule, PlayPalette.EyeWhite, new Vector3(0f, eyes, eyeZ), new Vector3(0.26f, eyeWidth, 0.22f), new Vector3(0f, 0f, 90f));
        Material pupil = PlayPalette.Of(PlayPalette.Ink);
        Shape(host, details, "PupilL", PrimitiveMesh.Sphere, pupil, new Vector3(-eyeWidth * 0.45f, eyes, eyeZ + 0.09f), new Vector3(0.15f, 0.19f, 0.1f));
        Shape(host, details, "PupilR", PrimitiveMesh.Sphere, pupil, new Vector3(eyeWidth * 0.45f, eyes, eyeZ + 0.09f), new Vector3(0.15f, 0.19f, 0.1f));
    }

    private static readonly Action<GameObject> CrownGem = static crown =>
        Shape(crown.Host, crown, "Gem", PrimitiveMesh.Sphere, PlayPalette.BarFill, new Vector3(0f, 0.5f, 0.5f), new Vector3(0.22f, 1.1f, 0.22f));

    private static void BuildHealthBar(Host host, GameObject root, Enemy enemy)
    {
        GameObject bar = host.CreateObject("HealthBar", root.Transform);
        // The root is turned half round; the bar turns back to face the camera behind the hero.
        bar.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        bar.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        GameObject fill = Shape(host, bar, "Fill", PrimitiveMesh.Quad, PlayPalette.BarFill, Vector3.Zero, new Vector3(1.36f, 0.16f, 1f));
        // A screen image cannot stand over an enemy's head, so the world bar's fill is a shape that shortens.
        enemy.sliderHeal = fill.AddComponent(new HealthBarFill());
        enemy.Thanh10Mau = Shape(host, bar, "Thanh10Mau", PrimitiveMesh.Quad, TenSegments, new Vector3(0f, 0f, -0.01f), new Vector3(1.4f, 0.2f, 1f));
        enemy.Thanh10Mau.SetActive(false);
        enemy.Thanh1Mau = Shape(host, bar, "Thanh1Mau", PrimitiveMesh.Quad, OneSegment, new Vector3(0f, 0f, -0.01f), new Vector3(1.4f, 0.2f, 1f));
        bar.SetActive(false);
    }

    private static readonly Material TenSegments = SegmentFrame(10);

    private static readonly Material OneSegment = SegmentFrame(1);

    /// <summary>A transparent bar face with a dark frame and <paramref name="segments"/> − 1 dividers.</summary>
    private static Material SegmentFrame(int segments)
    {
        const int Width = 140, Height = 20;
        var tex = new Texture2D(Width, Height, null, $"bar-{segments}");
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                bool edge = x < 2 || x >= Width - 2 || y < 2 || y >= Height - 2 || (x % (Width / segments) < 2 && x > 2);
                int i = ((y * Width) + x) * 4;
                tex.Pixels[i] = tex.Pixels[i + 1] = tex.Pixels[i + 2] = 20;
                tex.Pixels[i + 3] = edge ? (byte)255 : (byte)0;
            }
        }

        return new Material(Color.White, tex, $"Bar{segments}") { Unlit = true };
    }

    private static AnimatorController MakeAnimator()
    {
        var c = new AnimatorController();
        c.AddTrigger("Walk").AddTrigger("TakeDamage").AddTrigger("Attack").AddTrigger("EnemyWin");
        c.AddState("Walk", 0.8f, loop: true);
        c.AddState("TakeDamage", 0.3f);
        c.AddState("Attack", 0.6f);
        c.AddState("EnemyWin", 1.2f, loop: true);
        c.AddTransitionFromAny("Walk").OnTrigger("Walk");
        c.AddTransitionFromAny("TakeDamage").OnTrigger("TakeDamage");
        c.AddTransitionFromAny("Attack").OnTrigger("Attack");
        c.AddTransitionFromAny("EnemyWin").OnTrigger("EnemyWin");
        RunPoses.ForEnemy(c);
        return c;
    }
}
