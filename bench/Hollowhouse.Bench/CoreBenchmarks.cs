using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Bench;

public abstract class CoreTarget : Behaviour
{
    public abstract void Hit();
}

public sealed class CoreReceiver : CoreTarget
{
    public int Count;
    public float Sum;

    // Not inlined: the baseline is a real call, as between two components.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Hit() => Count++;
    void Ping() => Count++;
    void Take(float value) => Sum += value;
}

/// <summary>A typical light behaviour: reads time, moves a little.</summary>
public sealed class CoreMover : Behaviour
{
    public float Speed = 1;
    protected internal override void OnFrame()
    {
        var position = Transform.LocalPosition;
        position.X += Speed * GameTime.DeltaTime;
        if (position.X > 10) position.X = 0;
        Transform.LocalPosition = position;
    }

    void Tick() => Speed = -Speed;
}

/// <summary>A named message against a direct virtual call (budget: at most 3 times).</summary>
[MemoryDiagnoser]
public class CoreMessageBenchmarks
{
    GameHost host = null!;
    SceneObject target = null!;
    CoreTarget receiver = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        target = new SceneObject("target");
        target.AddComponent<CoreMover>(); // a second component that does not answer
        receiver = target.AddComponent<CoreReceiver>();
        target.SendMessage("Ping");
        target.SendMessage("Take", 1f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectVirtualCall() => receiver.Hit();

    /// <summary>What a sender does without messages: find the component, then call it.</summary>
    [Benchmark]
    public void GetComponentThenVirtualCall() => target.GetComponent<CoreTarget>()!.Hit();

    [Benchmark]
    public void SendMessage() => target.SendMessage("Ping");

    [Benchmark]
    public void SendMessageWithFloat() => target.SendMessage("Take", 0.5f);
}

/// <summary>One frame of 1,000 objects with a behaviour each and 100 pending delayed calls (budget 0.2 ms, 0 bytes).</summary>
[MemoryDiagnoser]
public class CoreFrameBenchmarks
{
    GameHost host = null!;
    CoreMover mover = null!;
    readonly List<SceneObject> found = new(64);

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var movers = new List<CoreMover>();
        for (int i = 0; i < 1000; i++)
        {
            var sceneObject = new SceneObject("object " + i) { Tag = i % 50 == 0 ? "Enemy" : "Untagged" };
            var added = sceneObject.AddComponent<CoreMover>();
            added.Speed = 1 + i % 7;
            movers.Add(added);
        }
        // 100 pending calls that keep falling due at different times, as a level's timers do.
        for (int i = 0; i < 100; i++) movers[i * 10].ScheduleRepeating("Tick", 0.1f + i * 0.01f, 0.5f + i * 0.02f);
        mover = movers[500];
        new SceneObject("player") { Tag = "Player" };
        for (int i = 0; i < 600; i++) host.Step(1 / 60f); // into steady play
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1 / 60f);

    [Benchmark]
    public SceneObject? FindWithTag() => SceneObject.FindWithTag("Player");

    [Benchmark]
    public int FindAllWithTag()
    {
        found.Clear();
        SceneObject.FindAllWithTag("Enemy", found);
        return found.Count;
    }

    [Benchmark]
    public void ScheduleAndCancel()
    {
        mover.Schedule("Tick", 5f);
        mover.CancelScheduled("Tick");
    }
}
