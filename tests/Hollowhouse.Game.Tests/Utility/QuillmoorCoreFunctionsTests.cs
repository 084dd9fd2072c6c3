/*
 * Checks a helper that turns an object toward a goal and one that loads a scene by name. The
 * turning tests go through TurnOnce, which sets up a world, runs one frame of a chosen length and
 * returns the proposed rotation.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Game.Utility;

namespace Hollowhouse.Game.Tests.Utility;

public class QuillmoorCoreFunctionsTests
{
    static Quaternion Yaw(float degrees) => Transform.EulerToQuaternion(new Vector3(0, degrees, 0));

    static Quaternion TurnOnce(Vector3 goal, float turnSpeed, float frameTime, Quaternion start)
    {
        using var host = new GameHost();
        var receiver = new SceneObject("Hunter");
        receiver.Transform.Position = new Vector3(1, 0, 2);
        receiver.Transform.Rotation = start;
        Quaternion result = default;
        var goalObject = new SceneObject("Goal");
        goalObject.Transform.Position = goal;
        host.BeforeFrame = _ => { };
        // The helper is given no frame time, so a frame of the wanted length has to run before the
        // call.
        host.Step(frameTime);
        result = QuillmoorCoreFunctions.DelayedLookAtObject(receiver, goalObject, turnSpeed);
        Assert.Equal(start, receiver.Transform.Rotation);   // the caller applies the result
        return result;
    }

    /// <summary>
    /// Goals are seen from the receiver at (1, 0, 2). The first gives (1, 5, 0); without its height
    /// that is +x, yaw 90, and t is speed 1 times frame time 1.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> Snaps => new()
    {
        // goal, turn speed, frame time, expected yaw once the turn snaps (t >= 1)
        { new Vector3(2, 5, 2), 1f, 1f, 90f },       // above and to the right: yaw +90, no pitch
        { new Vector3(1, 7, 2), 1f, 1f, 0f },        // straight above: yaw 0, facing +z
        { new Vector3(0, 0, 2), 100f, 0.1f, 270f },  // to the left
        { new Vector3(1, -3, 0), 2f, 0.5f, 180f },   // behind and below
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void A_full_step_faces_the_goal_on_the_ground_plane(Vector3 goal, float turnSpeed, float frameTime, float expectedYaw)
    {
        // Starts with pitch and roll as well, so a full step must also level the object.
        var tilted = Transform.EulerToQuaternion(new Vector3(20, 40, 10));
        var result = TurnOnce(goal, turnSpeed, frameTime, tilted);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(result, Yaw(expectedYaw))) > 0.99999f, $"got {Transform.QuaternionToEuler(result)}");
    }

    [Fact]
    public void Each_frame_covers_its_share_of_what_is_left_and_a_zero_speed_keeps_the_rotation()
    {
        var start = Yaw(0);
        var part = TurnOnce(new Vector3(2, 0, 2), 2f, 1f / 60f, start);
        // The share is 2 × 1/60 = 1/30, so the first frame covers 3 of the 90 degrees.
        Assert.Equal(90f / 30f, Transform.QuaternionToEuler(part).Y, 3);
        Assert.Equal(start, TurnOnce(new Vector3(2, 0, 2), 0f, 1f / 60f, start));
    }

    [Fact]
    public void The_simple_load_replaces_the_scene_by_name()
    {
        using var host = new GameHost();
        host.Code.Add("Crypt", _ => new SceneObject("Tomb"));
        new SceneObject("Old");
        QuillmoorCoreFunctions.LoadNewLevelSimple("Crypt");
        // The new scene is checked only after a step has given the requested load a chance to run.
        host.Step(0.01f);
        Assert.Equal("Crypt", host.Scenes.ActiveSceneName);
        Assert.NotNull(host.World.FindByName("Tomb"));
        Assert.Null(host.World.FindByName("Old"));
    }
}
