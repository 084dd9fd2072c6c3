/*
 * Checks the order of lifecycle messages and the yaw convention on objects in a live GameHost.
 * Each test creates its host before any SceneObject and disposes it at the end. Counter appends a
 * word for each call it gets, so comparing one list proves both which calls arrived and in what
 * order.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Engine.Tests.Core;

public class SmokeTests
{
    sealed class Counter : Behaviour
    {
        public List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnFirstFrame() => Calls.Add("first");
        protected internal override void OnFrame() => Calls.Add("frame");
        void Ping() => Calls.Add("ping");
        void Value(float v) => Calls.Add("value " + v);
    }

    [Fact]
    public void Lifecycle_messages_and_schedule_run_in_order()
    {
        using var host = new GameHost();
        var sceneObject = new SceneObject("a");
        var counter = sceneObject.AddComponent<Counter>();
        sceneObject.SendMessage("Ping");
        sceneObject.SendMessage("Value", 2.5f);
        // The delay outlasts two steps (0.04 s) and runs out in the third (0.06 s), so this ping
        // must come last, after the third "frame".
        counter.Schedule("Ping", 0.05f);
        host.Step(0.02f);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(new[] { "create", "enable", "ping", "value 2.5", "first", "frame", "frame", "frame", "ping" }, counter.Calls);
    }

    [Fact]
    public void Yaw_turns_forward_towards_right()
    {
        using var host = new GameHost();
        var sceneObject = new SceneObject("a");
        sceneObject.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, sceneObject.Transform.Forward) < 1e-5f);
        // With three non-zero angles, reading back also fails if the axes are undone in the wrong
        // order.
        sceneObject.Transform.EulerAngles = new Vector3(30, 200, 10);
        var e = sceneObject.Transform.EulerAngles;
        Assert.Equal(30, e.X, 3); Assert.Equal(200, e.Y, 3); Assert.Equal(10, e.Z, 3);
    }
}
