/*
 * Steps animators through scenes built in code and checks the pose, state, events and log after a
 * known number of frames. Most tests start from Door(), which wires a door object, its Hinge
 * child, a listener and a controller running Closed, Opening, Opened; the others build a smaller
 * scene of their own. A test sets parameters or calls Play, advances the host, then reads the
 * result. Taking a triggered transition uses up one frame and leaves the new clip at 0, so a clip
 * time of 0.5 s after a trigger needs six frames, not five.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per frame. The expected angles, clock stamps and frame counts are worked out from
    /// 0.1, so changing it means recalculating them.
    /// </summary>
    const float Frame = 0.1f;

    /// <summary>
    /// Clip events and scheduled calls find these methods by name, private or not, and an event's
    /// argument arrives as the method's parameter. Everything goes into one list, so tests can
    /// check the order as well as the content.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public List<string> Heard = new();
        /// <summary>
        /// Left null by tests that just record. When set, Slam calls Play on it, which changes
        /// state while the animator is still sending an event.
        /// </summary>
        public Animator? PlayOnStep;
        void Creak() => Heard.Add($"creak {World.Time.Clock:0.0}");
        void Step(float volume) => Heard.Add($"step {volume} {World.Time.Clock:0.0}");
        void Hit(int damage) => Heard.Add($"hit {damage}");
        void Say(string line) => Heard.Add($"say {line}");
        void Slam() { Heard.Add("slam"); PlayOnStep?.Play("Closed"); }
        void OpenLater() => GetComponent<Animator>()!.SetTrigger("Open");
    }

    /// <summary>
    /// Both tracks run evenly over one second, so at time t the hinge stands at 90t degrees and t
    /// units up; at 0.5 s that is 45 degrees and 0.5.
    /// </summary>
    static AnimationClip OpenClip() => new AnimationClip("Open", 1f)
        .Rotation("Hinge", (0, Vector3.Zero), (1, new Vector3(0, 90, 0)))
        .Position("Hinge", (0, Vector3.Zero), (1, new Vector3(0, 1, 0)))
        .Event(0.5f, "Creak");

    /// <summary>
    /// Closed is added first and so becomes the starting state. The extra callback runs before the
    /// controller is handed to the animator, so states and parameters it adds are present from the
    /// start. The caller owns the returned host and must dispose it.
    /// </summary>
    static (GameHost host, Animator animator, Transform hinge, Listener listener) Door(Action<AnimatorController>? extra = null)
    {
        var host = new GameHost();
        var door = new SceneObject("door");
        var hinge = new SceneObject("Hinge").Transform;
        hinge.SetParent(door.Transform);
        var listener = door.AddComponent<Listener>();
        var controller = new AnimatorController("Door").AddBool("Locked").AddTrigger("Open").AddFloat("Speed").AddInteger("Stage");
        var closed = controller.AddState("Closed");
        var opening = controller.AddState("Opening", OpenClip());
        var opened = controller.AddState("Opened");
        // Both conditions must hold together: Open set and Locked clear.
        closed.AddTransition(opening).When("Open").WhenNot("Locked");
        // No condition here, just the exit time: the state leaves when its clip has played once.
        // Opened has no clip, so nothing moves the hinge afterwards.
        opening.AddTransition(opened).WithExitTime(1f);
        extra?.Invoke(controller);
        var animator = door.AddComponent<Animator>();
        animator.Controller = controller;
        return (host, animator, hinge, listener);
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_trigger_starts_a_tween_of_a_named_child_that_ends_by_exit_time()
    {
        var (host, animator, hinge, listener) = Door();
        // Gives the host from the tuple a using, so it is disposed at the end of the test even
        // when an assertion throws.
        using var _ = host;
        Assert.Equal("Closed", animator.CurrentStateName);
        host.RunFrames(3, Frame);
        Assert.True(animator.IsInState("Closed"));

        animator.SetTrigger("Open");
        host.Step(Frame); // the transition is taken, the clip starts at 0
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.False(animator.GetBool("Open")); // the trigger is used up
        // Four frames have passed already, so the clip's 0.5 s falls at 0.9 on the world clock,
        // which is the stamp the listener records.
        host.RunFrames(5, Frame);
        Assert.Equal(45, hinge.LocalEulerAngles.Y, 2);
        Near(new Vector3(0, 0.5f, 0), hinge.LocalPosition);
        Assert.Equal(new[] { "creak 0.9" }, listener.Heard);

        // Ten clip frames make one second, and the exit to Opened is taken in the same frame that
        // reaches the end.
        host.RunFrames(5, Frame);
        Assert.Equal("Opened", animator.CurrentStateName);
        Assert.Equal(90, hinge.LocalEulerAngles.Y, 2); // the last pose stays
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Conditions_hold_the_transition_back_and_scaled_time_slows_the_clip()
    {
        var (host, animator, hinge, _) = Door();
        using var _ = host;
        animator.SetBool("Locked", true);
        animator.SetTrigger("Open");
        host.RunFrames(3, Frame);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.True(animator.GetBool("Open")); // waits, not lost

        animator.SetBool("Locked", false);
        host.World.Time.TimeScale = 0.5f;
        // This step takes the waiting transition; the ten after it count half each, 10 × 0.1 × 0.5
        // = 0.5 s of clip.
        host.Step(Frame);
        host.RunFrames(10, Frame); // 0.5 scaled seconds
        Assert.Equal(45, hinge.LocalEulerAngles.Y, 2);
        host.World.Time.TimeScale = 0f;
        host.RunFrames(10, Frame);
        Assert.Equal(45, hinge.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Parameters_of_each_kind_and_unknown_names()
    {
        var (host, animator, _, _) = Door();
        using var _ = host;
        animator.SetFloat("Speed", 2.5f);
        animator.SetInteger("Stage", 3);
        animator.SetBool("Locked", true);
        Assert.Equal((2.5f, 3, true), (animator.GetFloat("Speed"), animator.GetInteger("Stage"), animator.GetBool("Locked")));
        animator.SetTrigger("Open");
        // No frame runs between setting and resetting, so it is the reset that clears the trigger,
        // not a transition.
        animator.ResetTrigger("Open");
        Assert.False(animator.GetBool("Open"));

        animator.SetFloat("Missing", 1);
        // Two writes and a read of the same unknown name must leave a single log entry, so a
        // mistake repeated each frame does not flood the log. The read falls back to 0.
        animator.SetFloat("Missing", 2);
        Assert.Equal(0f, animator.GetFloat("Missing"));
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "Animator on 'door' has no parameter 'Missing'."));
        animator.Play("Nowhere");
        Assert.True(host.Log.Contains(LogLevel.Error, "has no state 'Nowhere'"));
        Assert.Equal("Closed", animator.CurrentStateName);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_any_state_trigger_interrupts()
    {
        var (host, animator, hinge, _) = Door(controller =>
        {
            var broken = controller.AddState("Broken", new AnimationClip("Fall", 1f).Scale("Hinge", (0, Vector3.One), (1, Vector3.Zero)));
            controller.AddTrigger("Break");
            controller.AddAnyStateTransition(broken).When("Break");
        });
        using var _ = host;
        // Starts halfway through the one-second clip; the next step adds 0.1, giving 0.6 × 90 = 54
        // degrees.
        animator.Play("Opening", 0.5f);
        host.Step(Frame);
        Assert.Equal(54, hinge.LocalEulerAngles.Y, 1);
        animator.SetTrigger("Break");
        host.Step(Frame);
        host.RunFrames(5, Frame);
        Assert.Equal("Broken", animator.CurrentStateName);
        Near(new Vector3(0.5f, 0.5f, 0.5f), hinge.LocalScale);
        // Broken is already current, so the any-state transition must not restart it. Two more
        // frames take the clip from 0.5 to 0.7 and the scale to 0.3; a restart would have sent it
        // back towards 1.
        animator.SetTrigger("Break"); // not into itself
        host.RunFrames(2, Frame);
        Near(new Vector3(0.3f, 0.3f, 0.3f), hinge.LocalScale);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_play_with_arguments()
    {
        using var host = new GameHost();
        var body = new SceneObject("hunter");
        var listener = body.AddComponent<Listener>();
        // At speed 2 a 0.1 s frame covers 0.2 s of clip, so the 0.4 s walk wraps every two frames.
        // The empty path means the animator's own object.
        var walk = new AnimationClip("Walk", 0.4f, loop: true)
            .Position("", (0, Vector3.Zero), (0.2f, new Vector3(0, 0.1f, 0)), (0.4f, Vector3.Zero))
            .Event(0f, "Step", 0.5f).Event(0.2f, "Hit", 3).Event(0.2f, "Say", "boo");
        var controller = new AnimatorController("Hunter");
        controller.AddState("Walk", walk, speed: 2f);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        host.RunFrames(4, Frame); // 0.8 s of clip: two plays
        // The event at 0 fires in the first frame and again at each wrap, so the third step
        // belongs to a third play that has just begun. Hit and Say share a time and arrive in the
        // order they were added.
        Assert.Equal(new[] { "step 0.5 0.1", "hit 3", "say boo", "step 0.5 0.2", "hit 3", "say boo", "step 0.5 0.4" }, listener.Heard);
        // Normalized time keeps counting across loops: 0.8 s over a 0.4 s clip is 2, not 0.
        Assert.Equal(2f, animator.CurrentNormalizedTime, 3);
        Assert.Equal(Vector3.Zero, body.Transform.LocalPosition);
    }

    [Fact]
    public void An_event_without_receiver_is_logged_and_an_event_may_change_state()
    {
        using var host = new GameHost();
        var door = new SceneObject("door");
        var listener = door.AddComponent<Listener>();
        var controller = new AnimatorController("Door");
        controller.AddState("Closed");
        controller.AddState("Swing", new AnimationClip("Swing", 1f, loop: true).Event(0.3f, "Slam").Event(0.6f, "Nobody"));
        // Needed because Closed was added first and would otherwise be the starting state.
        controller.SetDefaultState("Swing");
        var animator = door.AddComponent<Animator>();
        animator.Controller = controller;
        listener.PlayOnStep = animator;
        // Slam fires at 0.3 s and moves the animator to Closed from inside the event, and the
        // fourth frame must not pull it back into Swing.
        host.RunFrames(4, Frame);
        Assert.Equal(new[] { "slam" }, listener.Heard);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(0, host.Log.Count(LogLevel.Error, "Nobody"));

        // Starting at 0.5 passes over Slam, which would leave the state again, and the next step
        // reaches the event at 0.6 that has no receiver.
        animator.Play("Swing", 0.5f);
        host.Step(Frame);
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "SendMessage Nobody has no receiver on 'door'."));
    }

    [Fact]
    public void A_cross_fade_blends_from_the_pose_it_left()
    {
        var (host, animator, hinge, _) = Door(controller =>
        {
            // Both keys hold 10 degrees, so any movement seen during the fade comes from the blend
            // and not from the clip.
            var shut = controller.AddState("Shut", new AnimationClip("Shut", 1f).Rotation("Hinge", (0, new Vector3(0, 10, 0)), (1, new Vector3(0, 10, 0))));
            controller.FindState("Opened")!.AddTransition(shut).WithExitTime(0f).WithDuration(0.4f);
        });
        using var _ = host;
        animator.Play("Opening", 1f); // at 90 degrees, then "Opened" holds the pose
        // One step takes one transition: this one ends in Opened, and the fade to Shut waits for
        // the next.
        host.Step(Frame);
        Assert.True(animator.IsInState("Opened"));
        Assert.False(animator.IsInTransition);
        host.Step(Frame); // the fade starts
        Assert.True(animator.IsInTransition);
        Assert.Equal("Shut", animator.NextStateName);
        // 0.2 s of the 0.4 s fade gives 90 + (10 − 90) × 0.5 = 50 degrees.
        host.RunFrames(2, Frame);
        Assert.Equal(50, hinge.LocalEulerAngles.Y, 1); // halfway from 90 to 10
        host.RunFrames(2, Frame);
        Assert.Equal("Shut", animator.CurrentStateName);
        Assert.Equal(10, hinge.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void Animators_step_after_delayed_calls_and_stand_still_when_switched_off()
    {
        var (host, animator, hinge, listener) = Door();
        using var _ = host;
        // Due at 0.25, the call runs in the first frame at or past that time, the third. Opening
        // being current by the end of that frame shows the animator steps after it.
        listener.Schedule("OpenLater", 0.25f);
        host.RunFrames(3, Frame); // the call at 0.3 sets the trigger; the animator sees it the same frame
        Assert.Equal("Opening", animator.CurrentStateName);

        animator.Enabled = false;
        host.RunFrames(5, Frame);
        Assert.Equal(0, hinge.LocalEulerAngles.Y, 2);
        animator.Enabled = true;
        animator.SceneObject.SetActive(false);
        host.RunFrames(5, Frame);
        animator.SceneObject.SetActive(true);
        // Fifteen frames have passed since the clip started, but the ten spent disabled or
        // inactive do not count, and there is no catching up: five frames give 45 degrees.
        host.RunFrames(5, Frame);
        Assert.Equal(45, hinge.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_copied_animator_moves_its_own_children()
    {
        var (host, animator, hinge, _) = Door();
        using var _ = host;
        // Lets the source animator run a frame before it is copied, so the copy must find its own
        // Hinge instead of keeping the one already in use.
        host.Step(Frame);
        var copy = SceneObject.Instantiate(animator.SceneObject);
        var copiedAnimator = copy.GetComponent<Animator>()!;
        var copiedHinge = copy.Transform.Find("Hinge")!;
        copiedAnimator.SetTrigger("Open");
        host.RunFrames(6, Frame);
        Assert.Equal(45, copiedHinge.LocalEulerAngles.Y, 2);
        // The original's hinge and state are untouched, so neither the pose targets nor the
        // trigger are shared between the two.
        Assert.Equal(0, hinge.LocalEulerAngles.Y, 2);
        Assert.Equal("Closed", animator.CurrentStateName);
    }

    [Fact]
    public void A_missing_child_or_condition_is_reported_when_bound()
    {
        using var host = new GameHost();
        var controller = new AnimatorController("Lever").AddBool("Pulled");
        var up = controller.AddState("Up", new AnimationClip("Up", 1f).Rotation("Handle", (0, Vector3.Zero)));
        var down = controller.AddState("Down");
        // Deliberately not 'Pulled'. Building the controller accepts the name, and the mismatch is
        // logged once an animator uses it, as is the missing Handle.
        up.AddTransition(down).When("Pulld");
        var animator = new SceneObject("lever").AddComponent<Animator>();
        animator.Controller = controller;
        host.RunFrames(2, Frame);
        Assert.True(host.Log.Contains(LogLevel.Warning, "Animator on 'lever': no object 'Handle' under it to animate"));
        Assert.True(host.Log.Contains(LogLevel.Error, "tests 'Pulld', which is not a parameter"));
        // These two mistakes can be seen without a scene, so they throw at the call: an event at 2
        // s in a 1 s clip, and a second state named Up.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Bad", 1f).Event(2f, "Late"));
        Assert.Throws<ArgumentException>(() => controller.AddState("Up"));
    }
}
