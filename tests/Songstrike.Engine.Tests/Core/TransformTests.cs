/*
 * Checks the geometry of Transform and the angle helpers in Rotations that it is used with. Angles
 * are in degrees; forward is +Z, right is +X and up is +Y, and a positive yaw turns forward
 * towards right. Transform tests place objects in a fresh host and compare world and local values,
 * while the Rotations tests need no host. Results go through Near or SameRotation, as
 * floating-point products rarely match exactly.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the absolute dot product is
    /// compared with 1 instead of the components.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_childs_world_place_combines_the_parents_position_rotation_and_scale()
    {
        (Host host, _) = TestHost.Create();
        GameObject parent = host.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        GameObject child = host.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns forward into right; the parent's scale doubles the offset.
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        // A child's own position is the origin of its local space; the added (0, 0, 1) merely
        // shifts both sides.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        // The way back: (3, 2, 3) less the parent's position is (2, 0, 0), undoing the yaw gives
        // (0, 0, 2), and halving gives (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(3, 2, 3)));
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Writing a world position solves for the local one: 2 above the parent, divided by its
        // scale of 2, is 1.
        child.Transform.Position = new Vector3(1, 4, 3);
        Near(new Vector3(0, 1, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        // To face the world's way under a parent yawed by 90, the child must be yawed by -90,
        // which reads back as 270.
        Near(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_place_unless_asked_not_to()
    {
        (Host host, _) = TestHost.Create();
        GameObject a = host.CreateObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 45, 0);
        // An uneven scale under a turned parent, so keeping the place needs the parent's full
        // inverse and not just a subtraction.
        a.Transform.LocalScale = new Vector3(2, 1, 1);
        GameObject b = host.CreateObject("b");
        b.Transform.Position = new Vector3(0, 1, 7);
        b.Transform.EulerAngles = new Vector3(10, 20, 30);
        Quaternion rotation = b.Transform.Rotation;

        b.Transform.SetParent(a.Transform);
        Near(new Vector3(0, 1, 7), b.Transform.Position);
        SameRotation(rotation, b.Transform.Rotation);
        Assert.Same(a, b.Parent);

        b.Transform.SetParent(null);
        Near(new Vector3(0, 1, 7), b.Transform.Position);
        Assert.Contains(b, host.Scenes.Active.RootObjects);

        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Here the local values stay and the world place changes instead.
        b.Transform.SetParent(a.Transform, keepWorldPosition: false);
        Near(new Vector3(0, 0, 1), b.Transform.LocalPosition);
        // b is already a child of a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Brought into range, each pitch lies within 90 degrees of level. Beyond that, another triple
    /// with a smaller pitch gives the same rotation, and the angles could not be expected to read
    /// back as written.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 270, 0)]
    [InlineData(300, 90, 180)]
    [InlineData(-30, -90, -10)]
    [InlineData(89, 359, 1)]
    [InlineData(0, 445, 0)]
    public void Euler_angles_written_in_degrees_read_back_the_same_brought_into_0_to_360(float x, float y, float z)
    {
        (Host host, _) = TestHost.Create();
        Transform t = host.CreateObject("o").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Vector3 read = t.LocalEulerAngles;
        var expected = new Vector3(Rotations.NormalizeAngle(x), Rotations.NormalizeAngle(y), Rotations.NormalizeAngle(z));
        for (int i = 0; i < 3; i++)
        {
            // Compares around the circle, so that 359.999 read for 0 counts as close and not as a
            // whole turn away.
            float diff = MathF.Abs(Rotations.SignedAngle(read[i] - expected[i]));
            Assert.True(diff < 1e-2f, $"axis {i}: wrote {expected}, read {read}");
            Assert.InRange(read[i], 0f, 360f);
        }

        SameRotation(Rotations.FromEuler(x, y, z), Rotations.FromEuler(read));
    }

    [Fact]
    public void Euler_angles_straight_up_or_down_still_read_back_as_the_same_rotation()
    {
        // At a pitch of 90 or 270, yaw and roll turn about the same line, so the separate angles
        // cannot be recovered. Only the resulting rotation is compared.
        foreach (Vector3 e in new[] { new Vector3(90, 30, 0), new Vector3(270, 10, 20), new Vector3(90, 0, 45) })
        {
            Quaternion q = Rotations.FromEuler(e);
            SameRotation(q, Rotations.FromEuler(Rotations.ToEuler(q)));
        }
    }

    /// <summary>
    /// Columns are the angles, the axis to turn and the expected result. Pitch 90 turns forward
    /// down, and roll 90 turns up to the left.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    public void Euler_angles_turn_the_axes_the_engines_way(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rotations.FromEuler(x, y, z)));
    }

    [Fact]
    public void Forward_right_and_up_follow_the_rotation()
    {
        (Host host, _) = TestHost.Create();
        Transform t = host.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);
        Near(new Vector3(0, 1, 0), t.Up);
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw()
    {
        // In a product of quaternions the rightmost factor acts first: roll 10, then pitch 20,
        // then yaw 30.
        Quaternion composed = Rotations.FromEuler(0, 30, 0) * Rotations.FromEuler(20, 0, 0) * Rotations.FromEuler(0, 0, 10);
        SameRotation(composed, Rotations.FromEuler(20, 30, 10));
    }

    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target_and_keeps_up_upward()
    {
        (Host host, _) = TestHost.Create();
        Transform t = host.CreateObject("o").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
        // The offset to the target is (3, 4, 0), which has length 5.
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        Assert.True(t.Up.Y > 0);
        // A level right axis means that looking at the target adds no roll.
        Assert.Equal(0f, Vector3.Dot(t.Right, Vector3.UnitY), 4);

        // A target at the object's own position gives no direction, so the old rotation stays.
        t.LookAt(new Vector3(1, 1, 1));
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        // Straight up is parallel to the usual up reference, which then cannot fix the roll;
        // forward must still come out right.
        t.LookAt(new Vector3(1, 9, 1));
        Near(new Vector3(0, 1, 0), t.Forward);
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes_or_the_worlds()
    {
        (Host host, _) = TestHost.Create();
        Transform t = host.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        // With yaw 90, the object's own right is the world's -Z.
        t.Translate(new Vector3(1, 0, 0));
        Near(new Vector3(2, 0, -1), t.Position);
        t.Translate(new Vector3(0, 0, 2), relativeToSelf: false);
        Near(new Vector3(2, 0, 1), t.Position);

        // Adds to the yaw already there: 90 + 90 = 180, so forward becomes -Z.
        t.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(0, 0, -1), t.Forward);
    }

    [Fact]
    public void Slerp_moves_evenly_along_the_arc_and_clamps_its_parameter()
    {
        Quaternion a = Quaternion.Identity, b = Rotations.FromEuler(0, 90, 0);
        SameRotation(Rotations.FromEuler(0, 45, 0), Rotations.Slerp(a, b, 0.5f));
        SameRotation(Rotations.FromEuler(0, 30, 0), Rotations.Slerp(a, b, 1f / 3f));
        SameRotation(b, Rotations.Slerp(a, b, 7f));
        SameRotation(a, Rotations.Slerp(a, b, -1f));

        // For vectors, direction and length blend separately: halfway between lengths 2 and 4 is
        // 3, pointing midway between the two axes.
        Vector3 v = Rotations.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)) * 3f, v);
        Near(new Vector3(0, 0, 4), Rotations.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 1f));
    }

    [Fact]
    public void Moving_a_parent_marks_its_children_changed_and_resting_objects_keep_their_version()
    {
        (Host host, _) = TestHost.Create();
        GameObject parent = host.CreateObject("parent");
        GameObject child = host.CreateObject("child", parent.Transform);
        GameObject other = host.CreateObject("other");
        // Read before the move, since only a difference matters and not the number itself. The
        // child's version must change although its local values were never touched.
        int childVersion = child.Transform.Version, otherVersion = other.Transform.Version;
        parent.Transform.Position = new Vector3(0, 0, 3);
        Assert.NotEqual(childVersion, child.Transform.Version);
        Assert.Equal(otherVersion, other.Transform.Version);
        Near(new Vector3(0, 0, 3), child.Transform.Position);
    }

    /// <summary>
    /// The last literal rounds to exactly 360 as a float, where neighbouring values lie about
    /// 0.00003 apart, and so comes out as 0.
    /// </summary>
    [Theory]
    [InlineData(370, 10)]
    [InlineData(-10, 350)]
    [InlineData(720, 0)]
    [InlineData(359.99999f, 0)]
    public void Angles_are_brought_into_0_to_360(float angle, float expected) =>
        Assert.Equal(expected, Rotations.NormalizeAngle(angle), 3);

    /// <summary>
    /// Above 180 a whole turn is taken off, so 190 becomes -170; 180 itself stays positive.
    /// </summary>
    [Theory]
    [InlineData(350, -10)]
    [InlineData(190, -170)]
    [InlineData(180, 180)]
    [InlineData(30, 30)]
    public void Signed_angles_lie_in_minus_180_to_180(float angle, float expected) =>
        Assert.Equal(expected, Rotations.SignedAngle(angle), 3);
}
