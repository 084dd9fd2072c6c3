/*
 * Measures the cost of one frame for a crowd of 100 animators, once with clips built in code and
 * once with clips read from a JSON animator file. Each concrete class fills the shared host and
 * animator list in its setup, then runs 300 frames through the inherited Frame method before
 * anything is timed. Frame flips the "Speed" parameter of half the crowd on a fixed beat and steps
 * the host, so the measured frames include cross-fades as well as steady play. Cleanup disposes
 * the host that setup made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Bench;

public sealed class AnimationFootsteps : Behaviour
{
    public int Steps;
    /// <summary>
    /// Reached by name through the "Footstep" event of the Walk clip, so the method name and the
    /// event string must change together.
    /// </summary>
    void Footstep() => Steps++;
}

/// <summary>A crowd of animators on one "Speed" parameter, stepped one frame at a time.</summary>
public abstract class AnimatorCrowdBenchmark
{
    protected GameHost host = null!;
    protected readonly List<Animator> animators = new();
    /// <summary>
    /// Keeps counting from the warm-up into the measured frames, so the switching beat carries on
    /// from frame 300.
    /// </summary>
    int frame;

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Only even-indexed animators are switched: frame 120 gives 120 / 120 = 1, odd, so Speed
    /// becomes 1; frame 240 gives 2, even, so it returns to 0.
    /// </summary>
    [Benchmark]
    public void Frame()
    {
        // Every two seconds half of them stop or start walking.
        if (++frame % 120 == 0)
            for (int i = 0; i < animators.Count; i += 2) animators[i].SetFloat("Speed", (frame / 120) % 2 == 0 ? 0f : 1f);
        // The 120-frame beat equals two seconds only at this step of 1/60 s.
        host.Step(1 / 60f);
    }
}

/// <summary>One frame of 100 walking animators (three tracks, an event a play, a speed transition each); 0 bytes.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks : AnimatorCrowdBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        // Track paths are child names below the animator's object, so they must match the
        // hierarchy built in the loop. First and last keys are equal, which keeps the loop free of
        // a jump.
        var walk = new AnimationClip("Walk", 0.8f, loop: true)
            .Position("Body", (0, Vector3.Zero), (0.4f, new Vector3(0, 0.05f, 0)), (0.8f, Vector3.Zero))
            .Rotation("Body/ArmLeft", (0, new Vector3(-30, 0, 0)), (0.4f, new Vector3(30, 0, 0)), (0.8f, new Vector3(-30, 0, 0)))
            .Rotation("Body/ArmRight", (0, new Vector3(30, 0, 0)), (0.4f, new Vector3(-30, 0, 0)), (0.8f, new Vector3(30, 0, 0)))
            .Event(0.4f, "Footstep");
        var idle = new AnimationClip("Idle", 2f, loop: true).Position("Body", (0, Vector3.Zero), (1, new Vector3(0, 0.02f, 0)), (2, Vector3.Zero));
        var controller = new AnimatorController("Hunter").AddFloat("Speed");
        var idleState = controller.AddState("Idle", idle);
        var walkState = controller.AddState("Walk", walk);
        // The two conditions meet at 0.1, and a Speed of exactly 0.1 satisfies neither. Frame
        // writes only 0 and 1, one on each side.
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
        // 300 frames pass both switches, at 120 and 240, so each transition has run before timing
        // starts.
        for (int i = 0; i < 300; i++) Frame();
    }

}

/// <summary>
/// One frame of 100 animators read from an animator file, each playing 20 tracks (position,
/// rotation, scale and renderer colour of five parts), cross-fading between two such clips
/// every two seconds. Budget: 0.2 ms and 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorFileBenchmarks : AnimatorCrowdBenchmark
{
    /// <summary>
    /// Sizes the generated tracks, the objects they move and the track check alike, keeping paths
    /// and hierarchy in step.
    /// </summary>
    const int Parts = 5;

    /// <summary>
    /// Writes one clip as JSON, with four tracks for each part. The middle key sits at half the
    /// length: Walk (0.8, 30) peaks at 0.4 s with a height of 0.3 and turns between -30 and 30.
    /// With the $$ prefix, single braces are literal JSON and double braces insert values.
    /// </summary>
    static string Clip(string name, float length, float swing) =>
        $$"""{ "name": "{{name}}", "length": {{length}}, "loop": true, "tracks": [""" + string.Join(",", Enumerable.Range(0, Parts).Select(part =>
            $$"""
            { "path": "Body/Part{{part}}", "property": "position", "keys": [[0, [0, 0, 0]], [{{length / 2}}, [0, {{swing / 100}}, 0]], [{{length}}, [0, 0, 0]]] },
            { "path": "Body/Part{{part}}", "property": "rotation", "keys": [[0, [{{-swing}}, 0, 0]], [{{length / 2}}, [{{swing}}, 0, 0]], [{{length}}, [{{-swing}}, 0, 0]]] },
            { "path": "Body/Part{{part}}", "property": "scale", "keys": [[0, [1, 1, 1]], [{{length / 2}}, [1, 1.1, 1]], [{{length}}, [1, 1, 1]]] },
            { "path": "Body/Part{{part}}", "property": "color", "keys": [[0, "#806040"], [{{length / 2}}, "#a08060"], [{{length}}, "#806040"]] }
            """)) + "] }";

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        string file = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}{AnimatorAssets.Suffix}");
        File.WriteAllText(file, $$"""
            { "parameters": [ { "name": "Speed", "type": "float" } ],
              "states": [
                { "name": "Idle", "clip": "Idle", "transitions": [ { "to": "Walk", "when": ["Speed > 0.1"], "duration": 0.2 } ] },
                { "name": "Walk", "clip": "Walk", "transitions": [ { "to": "Idle", "when": ["Speed < 0.1"], "duration": 0.2 } ] } ],
              "clips": [ {{Clip("Idle", 2, 3)}}, {{Clip("Walk", 0.8f, 30)}} ] }
            """);
        var errors = new SceneErrors();
        // A null result stops the setup with the collected errors, so a broken file can't be
        // benchmarked.
        var controller = AnimatorAssets.Read(file, errors) ?? throw new InvalidOperationException(string.Join("\n", errors.List));
        File.Delete(file);
        // States[1] is Walk by its order in the JSON. The check stops a run whose clip lost tracks
        // in reading, which would time less work than stated.
        if (controller.States[1].Clip!.Tracks.Count != 4 * Parts) throw new InvalidOperationException("expected 20 tracks a clip");
        for (int i = 0; i < 100; i++)
        {
            var figure = new SceneObject("figure " + i);
            var body = new SceneObject("Body");
            body.Transform.SetParent(figure.Transform);
            for (int part = 0; part < Parts; part++)
            {
                var partObject = new SceneObject("Part" + part);
                partObject.Transform.SetParent(body.Transform);
                // Gives the part's "color" track a renderer to act on.
                partObject.AddComponent<MeshRenderer>();
            }
            var animator = figure.AddComponent<Animator>();
            animator.Controller = controller;
            animators.Add(animator);
        }
        for (int i = 0; i < 300; i++) Frame();
    }

}
