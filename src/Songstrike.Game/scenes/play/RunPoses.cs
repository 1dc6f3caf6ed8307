using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// How the hero and the enemies move in each state of their animators: a bob while running, the bow drawn and
/// loosed once an attack loop, a fall at a loss and hops at a win; the enemies waddle, flinch back when hit,
/// lunge when they attack and dance when they win. Each pose moves the model's "Rig" (its first child), never
/// the object the game turns or the colliders, and sets all of the rig, so no state leaves a trace on the next.
/// </summary>
internal static class RunPoses
{
    /// <summary>Indices of the posed joints among the hero rig's parts (see <see cref="HeroTemplates.BuildModel"/>).</summary>
    private const int BowArm = 5, DrawArm = 6, LegL = 7, LegR = 8;

    /// <summary>How far short of its grab the lunging body stops: its front then meets the hero.</summary>
    private const float LungeShort = 0.8f;

    /// <summary>How far back the draw hand pulls the string at full draw.</summary>
    private const float DrawLength = 0.28f;

    public static void ForHero(AnimatorController c)
    {
        Pose(c, "Run", static (rig, t) =>
        {
            Set(rig, new Vector3(0f, 0.08f * Bounce(t, 0.3f), 0f), new Vector3(0f, 0f, 3f * Wave(t, 0.6f)));
            Limbs(rig, draw: 0f, stride: 30f * Wave(t, 0.6f));
        });
        Pose(c, "Attack", static (rig, t) =>
        {
            // The string comes back until the release, then springs forward to the bow.
            float draw = t < HeroTemplates.ReleaseAt ? t / HeroTemplates.ReleaseAt : 1f - ((t - HeroTemplates.ReleaseAt) / (HeroTemplates.AttackLoop - HeroTemplates.ReleaseAt));
            Set(rig, new Vector3(0f, 0.03f * draw, 0f), new Vector3(-4f * draw, 0f, 0f));
            Limbs(rig, draw, stride: 0f);
        });
        Pose(c, "Lose", static (rig, t) =>
        {
            float u = Math.Min(1f, t / 0.5f);
            Set(rig, new Vector3(0f, -0.3f * u, -0.4f * u), new Vector3(-75f * u, 0f, 0f));
            Limbs(rig, draw: 0f, stride: -40f * u);
        });
        Pose(c, "Win", static (rig, t) =>
        {
            Set(rig, new Vector3(0f, 0.5f * Bounce(t, 0.6f), 0f), new Vector3(0f, 360f * (t / 1.2f), 0f));
            Limbs(rig, draw: 0f, stride: 20f * Bounce(t, 0.6f));
        });
    }

    /// <summary>
    /// Sets the bow, the draw hand and the legs: <paramref name="draw"/> 0 (string at rest) to 1 (full draw),
    /// <paramref name="stride"/> the left leg's swing in degrees (the right one swings the other way).
    /// </summary>
    private static void Limbs(GameObject rig, float draw, float stride)
    {
        Transform t = rig.Transform;
        if (t.ChildCount <= LegR)
        {
            return;
        }

        Transform bow = t.GetChild(BowArm);
        bow.LocalPosition = HeroTemplates.BowArmRest;
        if (bow.ChildCount > 1)
        {
            bow.GetChild(1).LocalPosition = new Vector3(0f, 0f, HeroTemplates.StringRestZ - (DrawLength * draw));
        }

        t.GetChild(DrawArm).LocalPosition = HeroTemplates.DrawArmRest - new Vector3(0f, 0f, DrawLength * draw);
        t.GetChild(LegL).LocalEulerAngles = new Vector3(stride, 0f, 0f);
        t.GetChild(LegR).LocalEulerAngles = new Vector3(-stride, 0f, 0f);
    }

    public static void ForEnemy(AnimatorController c)
    {
        Pose(c, "Walk", static (rig, t) => Set(rig, new Vector3(0f, 0.1f * Bounce(t, 0.4f), 0f), new Vector3(0f, 0f, 7f * Wave(t, 0.8f))));
        Pose(c, "TakeDamage", static (rig, t) =>
        {
            float k = 1f - Math.Min(1f, t / 0.3f);
            Set(rig, new Vector3(0f, 0f, -0.2f * k), new Vector3(-25f * k, 0f, 0f), new Vector3(1f + (0.15f * k), 1f - (0.2f * k), 1f + (0.15f * k)));
        });
        Pose(c, "Attack", static (rig, t) =>
        {
            // The lunge carries the body up to the hero it holds, wherever its grab reached.
            float k = MathF.Sin(MathF.PI * Math.Min(1f, t / 0.6f));
            float lunge = rig.Transform.Parent?.Parent?.GameObject.GetComponent<Enemy>() is { } e ? MathF.Max(0.5f, e.GrabReach - LungeShort) : 0.5f;
            Set(rig, new Vector3(0f, 0.2f * k, lunge * k), new Vector3(20f * k, 0f, 0f), new Vector3(1f + (0.2f * k)));
        });
        Pose(c, "EnemyWin", static (rig, t) => Set(rig, new Vector3(0f, 0.4f * Bounce(t, 0.6f), 0f), new Vector3(0f, 360f * (t / 1.2f), 0f)));
    }

    /// <summary>
    /// Gives <paramref name="state"/> its pose. Enemies far from the hero are not posed at all: <see cref="PoseWindow"/>
    /// stops their animators, so a pose never asks where its enemy stands.
    /// </summary>
    private static void Pose(AnimatorController c, string state, Action<GameObject, float> pose)
    {
        if (c.FindState(state) is not { } s)
        {
            return;
        }

        s.Pose = (obj, t) =>
        {
            if (obj.ChildCount > 0)
            {
                pose(obj.GetChild(0), t);
            }
        };
    }

    /// <summary>
    /// Shows or hides an enemy model's details (the figure's "Details" joint, its face and smaller shapes) and
    /// its shadow, the model's second child: far off they are specks that cost a draw each.
    /// </summary>
    internal static void ShowDetails(GameObject model, bool show)
    {
        Transform m = model.Transform;
        if (m.ChildCount < 2 || m.GetChild(0).ChildCount == 0 || m.GetChild(0).GetChild(0).ChildCount == 0)
        {
            return;
        }

        m.GetChild(0).GetChild(0).GetChild(0).GameObject.SetActive(show);
        m.GetChild(1).GameObject.SetActive(show);
    }

    private static void Set(GameObject rig, Vector3 position, Vector3 euler, Vector3? scale = null)
    {
        rig.Transform.LocalPosition = position;
        rig.Transform.LocalEulerAngles = euler;
        rig.Transform.LocalScale = scale ?? Vector3.One;
    }

    /// <summary>0 to 1 and back every <paramref name="period"/> seconds, as a bounce off the ground.</summary>
    private static float Bounce(float t, float period) => MathF.Abs(MathF.Sin(MathF.PI * t / period));

    /// <summary>−1 to 1 and back every <paramref name="period"/> seconds.</summary>
    private static float Wave(float t, float period) => MathF.Sin(2f * MathF.PI * t / period);
}
