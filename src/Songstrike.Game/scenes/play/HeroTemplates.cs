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

    /// <summary>
    /// Builds the archer's shapes under <paramref name="hero"/>. The poses address the rig's bow arm, draw arm
    /// and legs by index (see <see cref="RunPoses"/>), so new parts go after them.
    /// </summary>
    public static void BuildModel(GameObject hero)
    {
        Color skin = Color.FromBytes(255, 210, 170), tunic = Color.FromBytes(40, 140, 230), dark = Color.FromBytes(35, 30, 45);

        // The parts hang on a rig, which the animator's poses move; the hero's own object is the one that aims.
        ModelBuilder model = new ModelBuilder(hero).Group("Rig", Vector3.Zero);
        model.Part("Legs", PrimitiveMesh.Cylinder, PlayPalette.Of(Color.FromBytes(60, 70, 120)), new Vector3(0f, 0.78f, 0f), new Vector3(0.46f, 0.12f, 0.34f));
        model.Part("Body", PrimitiveMesh.Capsule, PlayPalette.Of(tunic), new Vector3(0f, 1.2f, 0f), new Vector3(0.6f, 0.45f, 0.45f));
        model.Part("Head", PrimitiveMesh.Sphere, PlayPalette.Of(skin), new Vector3(0f, 1.95f, 0f), new Vector3(0.5f));
        model.Part("Hood", PrimitiveMesh.Sphere, PlayPalette.Of(Color.FromBytes(30, 110, 60)), new Vector3(0f, 2.05f, -0.05f), new Vector3(0.55f, 0.4f, 0.55f));
        model.Part("Quiver", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Wood), new Vector3(0.15f, 1.4f, -0.3f), new Vector3(0.18f, 0.3f, 0.18f), new Vector3(-15f, 0f, 0f));

        // The bow, held out in front at chest height by the left arm: two limbs bent back towards the archer
        // and the string between their tips, which the draw hand pulls.
        ModelBuilder bow = model.Group("BowArm", BowArmRest);
        bow.Part("Bow", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Wood), new Vector3(0f, 0.3f, -0.06f), new Vector3(0.07f, 0.33f, 0.07f), new Vector3(-22f, 0f, 0f));
        bow.Part("String", PrimitiveMesh.Cube, PlayPalette.Of(Color.White), new Vector3(0f, 0f, StringRestZ), new Vector3(0.02f, 1.22f, 0.02f));
        bow.Part("BowLow", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Wood), new Vector3(0f, -0.3f, -0.06f), new Vector3(0.07f, 0.33f, 0.07f), new Vector3(22f, 0f, 0f));
        bow.Part("BowHand", PrimitiveMesh.Capsule, PlayPalette.Of(tunic), new Vector3(0.065f, 0f, -0.2f), new Vector3(0.14f, 0.22f, 0.14f), new Vector3(-85f, -18f, 0f));

        // The right arm reaches to the string and comes back with it as the bow is drawn; the nocked arrow with it.
        ModelBuilder draw = model.Group("DrawArm", DrawArmRest);
        draw.Part("Arm", PrimitiveMesh.Capsule, PlayPalette.Of(tunic), new Vector3(0.3f, 0f, -0.145f), new Vector3(0.14f, 0.34f, 0.14f), new Vector3(-85f, -64f, 0f));
        draw.Part("Nock", PrimitiveMesh.Cylinder, PlayPalette.Of(PlayPalette.Steel), new Vector3(0f, 0f, 0.3f), new Vector3(0.035f, 0.32f, 0.035f), new Vector3(90f, 0f, 0f));

        // Legs on hip joints, so the run swings them from the hips.
        foreach ((string name, float x) in new[] { ("LegL", -0.12f), ("LegR", 0.12f) })
        {
            model.Group(name, new Vector3(x, 0.75f, 0f)).Part("Leg", PrimitiveMesh.Capsule, PlayPalette.Of(Color.FromBytes(60, 70, 120)), new Vector3(0f, -0.36f, 0f), new Vector3(0.17f, 0.38f, 0.17f));
        }

        // The face looks the hero's way: the camera meets it when the hero turns round at a win or falls.
        model.Part("EyeL", PrimitiveMesh.Sphere, PlayPalette.Of(dark), new Vector3(-0.09f, 1.99f, 0.22f), new Vector3(0.08f, 0.11f, 0.06f));
        model.Part("EyeR", PrimitiveMesh.Sphere, PlayPalette.Of(dark), new Vector3(0.09f, 1.99f, 0.22f), new Vector3(0.08f, 0.11f, 0.06f));
        model.Part("Mouth", PrimitiveMesh.Cube, PlayPalette.Of(Color.FromBytes(190, 80, 80)), new Vector3(0f, 1.87f, 0.235f), new Vector3(0.1f, 0.025f, 0.02f));

        // A soft dark disc on the ground under the hero, beside the rig (the poses move the first child, the rig)
        // so it stays down when the hero bobs or hops.
        new ModelBuilder(hero).Part("Shadow", PrimitiveMesh.Cylinder, PlayPalette.BlobShadow, new Vector3(0f, 0.03f, 0f), new Vector3(0.95f, 0.01f, 0.8f));
    }

    /// <summary>Where the bow hangs on the rig at rest.</summary>
    public static readonly Vector3 BowArmRest = new(-0.38f, 1.4f, 0.4f);

    /// <summary>Where the draw hand rests on the rig: at the string of the bow at rest.</summary>
    public static readonly Vector3 DrawArmRest = new(-0.38f, 1.42f, 0.29f);

    /// <summary>The string's depth on the bow at rest, between the limbs' tips.</summary>
    public const float StringRestZ = -0.13f;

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
