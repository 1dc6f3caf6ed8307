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

    /// <summary>The small second burst of each firework, in a colour of its own so a sky of them mixes.</summary>
    private static readonly Color[] Glitter = [PlayPalette.Gold, Color.White];

    /// <summary>The fireworks over the finish: five colours deep enough to read on the pale sky, drawn at random by the win trigger.</summary>
    public static readonly IReadOnlyList<Template> Fireworks =
    [
        .. new[] { Color.FromBytes(255, 60, 150), Color.FromBytes(255, 150, 20), Color.FromBytes(40, 210, 90), Color.FromBytes(150, 70, 255), Color.FromBytes(240, 50, 50) }
            .Select(static (c, i) => FireworkOf("Firework" + i, c, Glitter[i % Glitter.Length])),
    ];

    /// <summary>
    /// A rocket (a glowing head and a trail of falling sparks) and, at its top, a shell of sparks that all
    /// fly out as fast, so it opens as a ring, slow in the air and droop as they fade, with a glitter inside.
    /// The shell's start is paler than its colour, as a burst flashes bright before it shows its colour. A
    /// firework keeps to about sixty sparks: the eleven of a win overlap, and each spark is a billboard of its
    /// own for the renderer, paid per frame on software GL.
    /// </summary>
    private static Template FireworkOf(string name, Color color, Color glitter) => new(name, root =>
    {
        Firework firework = root.AddComponent<Firework>();
        GameObject rocket = root.Host.CreateObject("Rocket", root.Transform);
        firework.rocket = rocket.Transform;

        GameObject trail = root.Host.CreateObject("Trail", rocket.Transform);
        trail.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
        firework.trail = AddBurst(trail, PlayPalette.Gold, count: 0, speed: 1f, spread: 25f, size: 0.22f, lifetime: 0.3f, gravity: 1.5f);

        GameObject head = root.Host.CreateObject("Head", rocket.Transform);
        ParticleBurst glow = AddBurst(head, Color.White, count: 0, speed: 0f, spread: 0f, size: 0.45f, lifetime: 0.06f, gravity: 0f);
        glow.EndColor = PlayPalette.Gold.WithAlpha(0.6f);
        firework.head = glow;

        GameObject shell = root.Host.CreateObject("Shell", rocket.Transform);
        ParticleBurst sparks = AddBurst(shell, Color.Lerp(color, Color.White, 0.25f), count: 48, speed: 6.5f, spread: 180f, size: 0.22f, lifetime: 1.5f, gravity: 1.6f);
        sparks.EndColor = color.WithAlpha(0f);
        sparks.SpeedSpread = 0.1f;
        sparks.Drag = 2.4f;
        ParticleBurst inner = AddBurst(shell, glitter, count: 12, speed: 3f, spread: 180f, size: 0.16f, lifetime: 1.1f, gravity: 1f);
        inner.SpeedSpread = 0.6f;
        inner.Drag = 3f;

        // The shell waits for the rocket to reach the top; the firework sets it off.
        sparks.PlayOnEnable = inner.PlayOnEnable = false;
        firework.shells = [sparks, inner];
    });

    /// <summary>An arrow's shaft, tip and fletching; each trails a streak as it flies (a stuck one stands still).</summary>
    private static void ArrowModel(ModelBuilder model)
    {
        GameObject[] parts =
        [
            model.Part("Shaft", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Wood), Vector3.Zero, new Vector3(0.05f, 0.4f, 0.05f), new Vector3(90f, 0f, 0f)),
            model.Part("Tip", PrimitiveMesh.Sphere, PlayPalette.Of(PlayPalette.Steel), new Vector3(0f, 0f, 0.42f), new Vector3(0.1f, 0.1f, 0.2f)),
            model.Part("Fletch", PrimitiveMesh.Cube, PlayPalette.Of(Color.White), new Vector3(0f, 0f, -0.38f), new Vector3(0.16f, 0.02f, 0.12f)),
        ];
        foreach (GameObject part in parts)
        {
            part.GetComponent<MeshRenderer>()!.Streaks = true;
        }
    }
}
