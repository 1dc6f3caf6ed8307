using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The play scene's other templates: the win marker, the arrow and the effects the pools hand out. Pooled
/// templates start hidden; the pool shows them.
/// </summary>
internal static class PlayTemplates
{
    /// <summary>
    /// The finish gate one unit past the last beat; its trigger, tagged "Win", is what ends the run. The root
    /// stands at enemy height, so the ground is at -3 in its space.
    /// </summary>
    public static readonly Template WinPos = new("WinPos", root =>
    {
        BoxCollider gate = root.AddComponent<BoxCollider>();
        gate.IsTrigger = true;
        gate.Size = new Vector3(9f, 6f, 1f);
        gate.Center = new Vector3(0f, 0f, 0f);
        var model = new ModelBuilder(root);
        Material gold = PlayPalette.Of(PlayPalette.Gold);
        float postHalf = (GatePostTop + GameController.EnemyHeight) / 2f;
        foreach ((string name, float x) in new[] { ("PostL", -GatePostX), ("PostR", GatePostX) })
        {
            model.Part(name, PrimitiveMesh.Cylinder, gold, new Vector3(x, GatePostTop - postHalf, 0f), new Vector3(0.3f, postHalf, 0.3f));
            model.Part(name + "Cap", PrimitiveMesh.Sphere, gold, new Vector3(x, GatePostTop, 0f), new Vector3(0.45f));
        }

        model.Part("Banner", PrimitiveMesh.Cube, PlayPalette.Of(Color.White), new Vector3(0f, GateBannerBottom + (GateBannerHeight / 2f), 0f), new Vector3(GateBannerWidth, GateBannerHeight, 0.15f));
        Chequers(model, PlayPalette.Of(PlayPalette.Ink));
        model.Part("Line", PrimitiveMesh.Cube, PlayPalette.Of(Color.White), new Vector3(0f, -2.98f, 0f), new Vector3(7.6f, 0.02f, 0.5f));
    }, tag: "Win");

    /// <summary>
    /// The gate's crossbar starts this high over the root (1.5 over the ground at enemy height 3): the hero
    /// stops just past the gate and dances there, and the camera, riding high behind, sees the bar above the
    /// hero's head on screen instead of across it (a bar at head height hid the hero at the moment of victory).
    /// </summary>
    public const float GateBannerBottom = 1.5f;

    public const float GateBannerHeight = 0.6f;

    public const float GateBannerWidth = 7.9f;

    private const float GatePostX = 3.8f;

    private const float GatePostTop = GateBannerBottom + GateBannerHeight + 0.2f;

    private const int ChequerRows = 2;

    /// <summary>A finish line's chequers on the face the camera sees (the hero runs along +z): dark squares over the white bar.</summary>
    private static void Chequers(ModelBuilder model, Material dark)
    {
        float side = GateBannerHeight / ChequerRows;
        int columns = (int)(GateBannerWidth / side);
        float left = -(columns * side) / 2f;
        for (int row = 0; row < ChequerRows; row++)
        {
            for (int column = row % 2; column < columns; column += 2)
            {
                var at = new Vector3(left + ((column + 0.5f) * side), GateBannerBottom + ((row + 0.5f) * side), -0.08f);
                model.Part("Chequer", PrimitiveMesh.Cube, dark, at, new Vector3(side, side, 0.02f));
            }
        }
    }

    /// <summary>
    /// The hero's arrow: a trigger that feels barriers ("Bar") and a solid body that collides with the enemies'
    /// hit colliders. It flies along its own forward axis.
    /// </summary>
    public static readonly Template Arrow = new("Arrow", root =>
    {
        SphereCollider feel = root.AddComponent<SphereCollider>();
        feel.IsTrigger = true;
        feel.Radius = 0.2f;
        feel.Center = new Vector3(0f, 0f, 0.4f);
        BoxCollider body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.15f, 0.15f, 0.5f);
        root.AddComponent<ArrowController>().speedArr = PlayScene.ArrowSpeed;
        ArrowModel(new ModelBuilder(root));
    }, tag: "Arrow", startsActive: false);

    /// <summary>
    /// "ArrEffect": an arrow left stuck in a barrier. It keeps its height (arrows fly at the hero's chest) when
    /// it sticks; the turn it is given then lays a shaft built along its up axis across the track.
    /// </summary>
    public static readonly Template StuckArrow = new("ArrEffect", root =>
    {
        root.Transform.LocalPosition = new Vector3(0f, ArrowController.StartOffset.Y, 0f);
        root.AddComponent<particle>();
        ArrowModel(new ModelBuilder(root).Group("Shaft", Vector3.Zero, new Vector3(-90f, 0f, 0f)));
    }, tag: "ArrEffect", startsActive: false);

    /// <summary>"per": the burst of a perfect hit.</summary>
    public static readonly Template PerfectEffect = Burst("PerfectEffect", "per", PlayPalette.Gold, 36, 5f);

    /// <summary>"good": the burst of a good hit.</summary>
    public static readonly Template GoodEffect = Burst("GoodEffect", "good", PlayPalette.Sky, 20, 3.5f);

    /// <summary>Death effects, one per enemy kind, tagged with the kind's id.</summary>
    public static readonly IReadOnlyList<Template> DeathEffects =
        [.. EnemyKind.All.Select(static k => Burst("Death" + k.Name, k.DeathTag, k.Body, 40, 6f))];

    /// <summary>A burst of <paramref name="color"/> fading out, played each time its object shows.</summary>
    public static ParticleBurst AddBurst(GameObject root, Color color, int count, float speed, float spread, float size, float lifetime, float gravity = 9.81f)
    {
        ParticleBurst burst = root.AddComponent<ParticleBurst>();
        burst.PlayOnEnable = true;
        burst.Count = count;
        burst.Speed = speed;
        burst.Spread = spread;
        burst.Size = size;
        burst.Lifetime = lifetime;
        burst.Gravity = gravity;
        burst.StartColor = color;
        burst.EndColor = color.WithAlpha(0f);
        return burst;
    }

    private static Template Burst(string name, string tag, Color color, int count, float speed) => new(name, root =>
    {
        AddBurst(root, color, count, speed, spread: 70f, size: 0.2f, lifetime: 0.7f);

        // Hides itself after a moment, which gives it back to the pool.
        root.AddComponent<particle>();
    }, tag, startsActive: false);

    /// <summary>The fireworks over the finish: five colours, drawn at random by the win trigger.</summary>
    public static readonly IReadOnlyList<Template> Fireworks =
    [
        .. new[] { PlayPalette.Gold, PlayPalette.Sky, Color.FromBytes(255, 90, 140), Color.FromBytes(120, 255, 140), Color.White }
            .Select(static (c, i) => Firework("Firework" + i, c)),
    ];

    /// <summary>
    /// The win sends fireworks up 15 to 5 units over the lose trigger, 2 units ahead of it: right over the
    /// camera, which looks down the track. The burst itself goes off lower and farther down the track, over the
    /// finish gate, where the camera sees it.
    /// </summary>
    private static readonly Vector3 FireworkBurstAt = new(0f, -7f, 16f);

    private static Template Firework(string name, Color color) => new(name, root =>
    {
        GameObject burst = root.Host.CreateObject("Burst", root.Transform);
        burst.Transform.LocalPosition = FireworkBurstAt;
        AddBurst(burst, color, count: 48, speed: 7f, spread: 180f, size: 0.3f, lifetime: 1.4f, gravity: 3f);
    });

    private static void ArrowModel(ModelBuilder model)
    {
        model.Part("Shaft", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Wood), Vector3.Zero, new Vector3(0.05f, 0.4f, 0.05f), new Vector3(90f, 0f, 0f));
        model.Part("Tip", PrimitiveMesh.Sphere, PlayPalette.Of(PlayPalette.Steel), new Vector3(0f, 0f, 0.42f), new Vector3(0.1f, 0.1f, 0.2f));
        model.Part("Fletch", PrimitiveMesh.Cube, PlayPalette.Of(Color.White), new Vector3(0f, 0f, -0.38f), new Vector3(0.16f, 0.02f, 0.12f));
    }
}
