/*
 * Builds a bare seven-part figure, gives it the hunter's animator asset and checks what the asset
 * makes it do. One test replays recorded poses from a text file and compares positions and
 * rotations; the others count the clip events that reach a small listener component. The figure
 * helper hands back the host too, and the caller has to dispose it. Play, parameters or a trigger
 * set the animator up, and host frames must then run before poses, counts or the state name are
 * read.
 */
using System.Globalization;
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Game.Tests.Animation;

/// <summary>The hunter's animator file against the poses of the controller it replaced.</summary>
public class HunterAnimatorTests
{
    /// <summary>
    /// Parents come before their children, because Figure looks each parent up by path while it
    /// builds. These paths must also match the ones in the recorded poses.
    /// </summary>
    static readonly string[] parts = ["Model", "Model/Body", "Model/Head", "Model/ArmL", "Model/ArmR", "Model/LegL", "Model/LegR"];

    /// <summary>
    /// Nothing here calls these methods directly: the counts rise when the playing clips' events
    /// reach them, so their names must match the asset's.
    /// </summary>
    sealed class Steps : Behaviour
    {
        public int Footsteps, Strikes;
        public void Footstep() => Footsteps++;
        public void TriggerAttackSFX() => Strikes++;
    }

    static (GameHost host, Animator animator, Steps steps) Figure()
    {
        var host = new GameHost();
        var figure = new SceneObject("Hunter");
        foreach (var path in parts)
        {
            // "Model/ArmL" splits into parent "Model" and name "ArmL"; "Model" has no slash, so
            // slash + 1 is 0 and it hangs from the figure itself.
            int slash = path.LastIndexOf('/');
            var part = new SceneObject(path[(slash + 1)..]);
            part.Transform.SetParent(slash < 0 ? figure.Transform : figure.Transform.Find(path[..slash])!, keepWorldPose: false);
        }
        var steps = figure.AddComponent<Steps>();
        var animator = figure.AddComponent<Animator>();
        animator.Controller = AnimatorAssets.Get("hunter", host.World.Log) ?? throw new InvalidOperationException("the hunter's animator did not load");
        return (host, animator, steps);
    }

    /// <summary>Lines "STATE TIME PATH position|rotation X Y Z [W]", sampled from the code-built clips before they went.</summary>
    static IEnumerable<(string state, float time, string path, string property, float[] value)> OldPoses()
    {
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Animation", "hunter_old_poses.txt")))
        {
            var fields = line.Split(' ');
            yield return (fields[0], Parse(fields[1]), fields[2], fields[3], fields[4..].Select(Parse).ToArray());
        }
    }

    static float Parse(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    [Fact]
    public void Every_clip_takes_the_old_pose_at_the_old_times()
    {
        var (host, animator, _) = Figure();
        using var _host = host;
        int compared = 0;
        foreach (var group in OldPoses().GroupBy(p => (p.state, p.time)))
        {
            var clip = animator.Controller!.FindState(group.Key.state)!.Clip!;
            // Play takes a fraction of the clip, not seconds: 0.3 s into a clip of 0.6 s is 0.5.
            animator.Play(group.Key.state, group.Key.time / clip.Length);
            // A frame of zero length applies the pose without moving the clip past the sampled
            // time.
            host.RunFrames(1, 0f);
            foreach (var (state, time, path, property, value) in group)
            {
                var part = animator.Transform.Find(path)!;
                string where = $"{state} at {time} s, {path} {property}";
                if (property == "rotation")
                {
                    // A dot product of 0.99999 allows a turn of about half a degree between the
                    // two.
                    var expected = new Quaternion(value[0], value[1], value[2], value[3]);
                    // q and −q are the same turn.
                    Assert.True(MathF.Abs(Quaternion.Dot(expected, part.LocalRotation)) > 0.99999f, $"{where}: expected {expected}, got {part.LocalRotation}");
                }
                else
                {
                    var expected = new Vector3(value[0], value[1], value[2]);
                    Assert.True(Vector3.Distance(expected, part.LocalPosition) < 1e-4f, $"{where}: expected {expected}, got {part.LocalPosition}");
                }
                compared++;
            }
        }
        // Guards against a short or empty pose file, which would otherwise pass without comparing
        // anything.
        Assert.Equal(6 * 7 * 7, compared); // six clips, seven parts, seven times each
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("Walk", 1.0, 2)]
    [InlineData("Run", 0.6, 2)]
    [InlineData("CrouchWalk", 1.2, 2)]
    public void A_walking_clip_sends_each_footstep_once_per_loop(string state, float length, int stepsPerLoop)
    {
        var (host, animator, steps) = Figure();
        using var _host = host;
        // The parameters have to agree with the state being played, or a transition could leave it
        // before the loops are done.
        animator.SetFloat("Speed", state == "Run" ? 3 : 1);
        animator.SetBool("Crouch", state == "CrouchWalk");
        animator.Play(state);
        const float frame = 1f / 60f;
        // Walk gives 1.0 × 5 × 60 − 1 = 299 frames and must count 10 steps; one frame more could
        // bring in the next loop's events.
        int frames = (int)MathF.Round(length * 5 / frame) - 1; // five loops, ending just short of the sixth start
        host.RunFrames(frames, frame);
        Assert.Equal(state, animator.CurrentStateName);
        Assert.Equal(5 * stepsPerLoop, steps.Footsteps);
    }

    [Fact]
    public void The_attack_strikes_once_and_ends_in_the_kill_pose()
    {
        var (host, animator, steps) = Figure();
        using var _host = host;
        host.RunFrames(10, 0.05f);
        animator.SetTrigger("Attack");
        // Three seconds in steps of 0.05 s, enough for the attack to play out and for a second
        // strike to show if there were one.
        host.RunFrames(60, 0.05f);
        Assert.Equal(1, steps.Strikes);
        Assert.Equal("Kill", animator.CurrentStateName);
    }
}
