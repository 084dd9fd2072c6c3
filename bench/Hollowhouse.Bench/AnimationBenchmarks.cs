using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Bench;

public sealed class AnimationFootsteps : Behaviour
{
    public int Steps;
    void Footstep() => Steps++;
}

/// <summary>One frame of 100 walking animators (three tracks, an event a play, a speed transition each); 0 bytes.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    GameHost host = null!;
    readonly List<Animator> animators = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var walk = new AnimationClip("Walk", 0.8f, loop: true)
            .Position("Body", (0, Vector3.Zero), (0.4f, new Vector3(0, 0.05f, 0)), (0.8f, Vector3.Zero))
            .Rotation("Body/ArmLeft", (0, new Vector3(-30, 0, 0)), (0.4f, new Vector3(30, 0, 0)), (0.8f, new Vector3(-30, 0, 0)))
            .Rotation("Body/ArmRight", (0, new Vector3(30, 0, 0)), (0.4f, new Vector3(-30, 0, 0)), (0.8f, new Vector3(30, 0, 0)))
            .Event(0.4f, "Footstep");
        var idle = new AnimationClip("Idle", 2f, loop: true).Position("Body", (0, Vector3.Zero), (1, new Vector3(0, 0.02f, 0)), (2, Vector3.Zero));
        var controller = new AnimatorController("Hunter").AddFloat("Speed");
        var idleState = controller.AddState("Idle", idle);
        var walkState = controller.AddState("Walk", walk);
        idleState.AddTransition(walkState).When("Speed", AnimatorConditionMode.Greater, 0.1f).WithDuration(0.2f);
        walkState.AddTransition(idleState).When("Speed", AnimatorConditionMode.Less, 0.1f).WithDuration(0.2f);
        for (int i = 0; i < 100; i++)
        {
            var hunter = new SceneObject("hunter " + i);
            var body = new SceneObject("Body");
            body.Transform.SetParent(hunter.Transform);
            new SceneObject("ArmLeft").Transform.SetParent(body.Transform);
            new SceneObject("ArmRight").Transform.SetParent(body.Transform);
            hunter.AddComponent<AnimationFootsteps>();
            var animator = hunter.AddComponent<Animator>();
            animator.Controller = controller;
            animators.Add(animator);
        }
        for (int i = 0; i < 300; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Every two seconds half of them stop or start walking.
        if (++frame % 120 == 0)
            for (int i = 0; i < animators.Count; i += 2) animators[i].SetFloat("Speed", (frame / 120) % 2 == 0 ? 0f : 1f);
        host.Step(1 / 60f);
    }
}
