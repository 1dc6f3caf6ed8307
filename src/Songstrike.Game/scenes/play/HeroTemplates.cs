using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>The hero's look and animator: an archer facing +z, whose attack clip raises "SpawnArrow" once a loop.</summary>
internal static class HeroTemplates
{
    /// <summary>Seconds of one attack loop: the hero's rate of fire while the finger is down and a target is in the guide.</summary>
    public const float AttackLoop = 0.125f;

    /// <summary>Where in the attack loop the arrow leaves the bow.</summary>
    public const float ReleaseAt = 0.05f;

    public static readonly AnimatorController Animator = MakeAnimator();

    private static readonly Material BlobShadow = new(PlayPalette.Ink.WithAlpha(0.32f)) { Unlit = true };

    /// <summary>Builds the archer's shapes under <paramref name="hero"/>.</summary>
    public static void BuildModel(GameObject hero)
    {
        // The parts hang on a rig, which the animator's poses move; the hero's own object is the one that aims.
        ModelBuilder model = new ModelBuilder(hero).Group("Rig", Vector3.Zero);
        model.Part("Legs", PrimitiveMesh.Cylinder, PlayPalette.Of(Color.FromBytes(60, 70, 120)), new Vector3(0f, 0.45f, 0f), new Vector3(0.45f, 0.45f, 0.35f));
        model.Part("Body", PrimitiveMesh.Capsule, PlayPalette.Of(Color.FromBytes(40, 140, 230)), new Vector3(0f, 1.2f, 0f), new Vector3(0.6f, 0.45f, 0.45f));
        model.Part("Head", PrimitiveMesh.Sphere, PlayPalette.Of(Color.FromBytes(255, 210, 170)), new Vector3(0f, 1.95f, 0f), new Vector3(0.5f));
        model.Part("Hood", PrimitiveMesh.Sphere, PlayPalette.Of(Color.FromBytes(30, 110, 60)), new Vector3(0f, 2.05f, -0.05f), new Vector3(0.55f, 0.4f, 0.55f));
        model.Part("Quiver", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Wood), new Vector3(0.15f, 1.4f, -0.3f), new Vector3(0.18f, 0.3f, 0.18f), new Vector3(-15f, 0f, 0f));
        ModelBuilder arm = model.Group("BowArm", new Vector3(0.1f, 1.4f, 0.35f));
        arm.Part("Bow", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Wood), Vector3.Zero, new Vector3(0.06f, 0.55f, 0.06f));
        arm.Part("String", PrimitiveMesh.Cube, PlayPalette.Of(Color.White), new Vector3(0f, 0f, -0.12f), new Vector3(0.01f, 1.05f, 0.01f));

        // A soft dark disc on the ground under the hero, beside the rig (the poses move the first child, the rig)
        // so it stays down when the hero bobs or hops.
        new ModelBuilder(hero).Part("Shadow", PrimitiveMesh.Cylinder, BlobShadow, new Vector3(0f, 0.03f, 0f), new Vector3(0.95f, 0.01f, 0.8f));
    }

    private static AnimatorController MakeAnimator()
    {
        var c = new AnimatorController();
        c.AddFlag("isattack").AddFlag("isLose").AddFlag("isWin");
        c.AddState("Run", 0.6f, loop: true);
        c.AddState("Attack", AttackLoop, loop: true).AddEvent(ReleaseAt, "SpawnArrow");
        c.AddState("Lose", 1f);
        c.AddState("Win", 1.2f, loop: true);
        c.AddTransitionFromAny("Lose").WhenFlag("isLose", true);
        c.AddTransitionFromAny("Win").WhenFlag("isWin", true);
        c.AddTransition("Run", "Attack").WhenFlag("isattack", true);
        c.AddTransition("Attack", "Run").WhenFlag("isattack", false);
        c.AddTransition("Lose", "Run").WhenFlag("isLose", false);
        RunPoses.ForHero(c);
        return c;
    }
}
