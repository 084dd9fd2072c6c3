/*
 * Pins down the Transform conventions: what Euler angles mean, how world and local poses relate
 * through parents, and how LookAt, Rotate, Find and point conversion behave. Vectors and rotations
 * are compared through Near and SameRotation, which allow for float error. The pose tests build
 * their objects in a GameHost, while the Euler round trip uses only the static conversions and
 * needs none.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped; a value near 1 means the two agree.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    // Left-handed, y up, +z forward: yaw turns forward towards +x, pitch looks down, roll tips up towards -x.
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, -1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]
    public void Euler_degrees_turn_forward_and_up_as_documented(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        using var host = new GameHost();
        var transform = new SceneObject("t").Transform;
        transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), transform.Forward);
        Near(new Vector3(ux, uy, uz), transform.Up);
        // At rest this is Cross(+y, +z) = +x, so the operand order fixes which side counts as
        // right.
        Near(Vector3.Cross(transform.Up, transform.Forward), transform.Right);
        // Atan2 takes x first and z second, so +z reads as 0 degrees and +x as 90, matching yaw.
        float heading = MathF.Atan2(transform.Forward.X, transform.Forward.Z) * 180 / MathF.PI;
        // A half turn is left out because it can read as 180 or -180, and pitched or rolled rows
        // are left out because there yaw alone is not what is being tested.
        if (x == 0 && z == 0 && y != 180) Assert.Equal(y, heading, 3);
    }

    [Fact]
    public void Euler_angles_read_back_as_the_same_rotation()
    {
        // The fixed seed gives the same 500 angle sets on each run, so a failure can be repeated.
        var random = new GameRandom(5);
        for (int i = 0; i < 500; i++)
        {
            var angles = new Vector3(random.Range(-180f, 180f), random.Range(-360f, 360f), random.Range(-180f, 180f));
            // Multiples of 100 get +90 and the other multiples of 50 get -90. At these pitches yaw
            // and roll turn about the same line, so different angles can mean one rotation; the
            // loop therefore compares rotations, not angles.
            if (i % 50 == 0) angles.X = i % 100 == 0 ? 90 : -90; // the gimbal poles
            var rotation = Transform.EulerToQuaternion(angles);
            var back = Transform.QuaternionToEuler(rotation);
            SameRotation(rotation, Transform.EulerToQuaternion(back));
            // Yaw may go in as low as -360 but must come back non-negative: -90 reads as 270.
            Assert.InRange(back.Y, 0f, 360f);
        }
        var plain = Transform.QuaternionToEuler(Transform.EulerToQuaternion(new Vector3(30, 200, 10)));
        Assert.Equal(30, plain.X, 3); Assert.Equal(200, plain.Y, 3); Assert.Equal(10, plain.Z, 3);
    }

    [Fact]
    public void World_pose_follows_parents_and_set_parent_keeps_it_when_asked()
    {
        using var host = new GameHost();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(10, 0, 4);
        child.EulerAngles = new Vector3(0, 45, 0);

        child.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(10, 0, 4), child.Position);
        SameRotation(Transform.EulerToQuaternion(new Vector3(0, 45, 0)), child.Rotation);
        Near(new Vector3(-2, 0, 0), child.LocalPosition); // 4 ahead in world is 2 to the parent's left at scale 2
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        Near(Vector3.One, child.LossyScale);

        // The local offset (-2, 0, 0) doubles to (-4, 0, 0), the parent's 90 degree yaw turns that
        // into (0, 0, 4), and adding the new parent position gives (0, 1, 4).
        parent.Position = new Vector3(0, 1, 0); // the child moves with it
        Near(new Vector3(0, 1, 4), child.Position);

        var other = new SceneObject("other").Transform;
        child.SetParent(other, keepWorldPose: false); // keeps local values instead
        Near(new Vector3(-2, 0, 0), child.Position);
        // other is already the parent of child, so this would close a loop. The call must throw,
        // and the next line checks that the old link survived.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(child));
        Assert.Same(child, other.Find("child"));
    }

    [Fact]
    public void Look_at_rotate_and_find()
    {
        using var host = new GameHost();
        var eye = new SceneObject("eye").Transform;
        eye.Position = new Vector3(1, 2, 3);
        eye.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, eye.Forward);
        eye.LookAt(new Vector3(4, 2, 3));
        Near(Vector3.UnitX, eye.Forward);
        Near(Vector3.UnitY, eye.Up);
        eye.LookAt(new Vector3(1, 0, 3)); // straight down still gives a valid rotation
        Near(-Vector3.UnitY, eye.Forward);

        var body = new SceneObject("body").Transform;
        body.Rotate(new Vector3(0, 90, 0));
        body.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, body.Forward);
        body.Rotate(Vector3.UnitX, 90, inWorldSpace: true); // world x: forward (-z) tips up
        Near(Vector3.UnitY, body.Forward);

        var arm = new SceneObject("Arm").Transform;
        var hand = new SceneObject("Hand").Transform;
        arm.SetParent(body);
        hand.SetParent(arm);
        Assert.Same(hand, body.Find("Arm/Hand"));
        Assert.Null(body.Find("Arm/Foot"));
        // This equality needs the body's scale to be 1; a scaled body would stretch the unit step
        // along forward.
        Near(body.TransformPoint(Vector3.UnitZ), body.Position + body.Forward);
        Near(Vector3.UnitZ, body.InverseTransformPoint(body.TransformPoint(Vector3.UnitZ)));
    }
}
