/*
 * Pins down delayed calls, repeating calls and routines against the clock. A Timer component notes
 * each call with the time it happened, and the tests run the host in fixed steps and compare the
 * notes. Waiting follows scaled time, but the notes use the unscaled clock, so a time scale of 0.5
 * shows as calls arriving twice as late. Work runs on the first frame that reaches its due time.
 * Routines end when their object is deactivated, delayed calls live on until it is destroyed.
 */
using System.Collections;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Core;

public class SchedulingTests
{
    sealed class Timer : Behaviour
    {
        public List<string> Calls = new();
        public Func<double> Clock = () => 0;
        void Tick() => Calls.Add($"tick {Clock():0.00}");
        void Ring() => Calls.Add($"ring {Clock():0.00}");
        void Again()
        {
            Calls.Add($"again {Clock():0.00}");
            // A zero delay asked for from inside the call has to wait for the next frame; running
            // it in the same one would never end.
            Schedule(nameof(Again), 0f);
        }
        void StopTicking()
        {
            Calls.Add("stop");
            CancelScheduled(nameof(Tick));
        }

        /// <summary>
        /// Runs up to its first yield inside StartRoutine, hence "start 0.00" before any step. Then
        /// null waits one frame, WaitSeconds waits scaled time, and a yielded enumerator runs to
        /// its end before this one goes on.
        /// </summary>
        public IEnumerator Steps(float wait)
        {
            Calls.Add($"start {Clock():0.00}");
            yield return null;
            Calls.Add($"next frame {Clock():0.00}");
            yield return new WaitSeconds(wait);
            Calls.Add($"waited {Clock():0.00}");
            yield return Nested();
            Calls.Add($"done {Clock():0.00}");
        }

        IEnumerator Nested()
        {
            yield return new WaitSeconds(0.5f);
            Calls.Add($"nested {Clock():0.00}");
        }
    }

    static Timer MakeTimer(GameHost host)
    {
        var timer = new SceneObject("timer").AddComponent<Timer>();
        timer.Clock = () => host.World.Time.UnscaledClock;
        return timer;
    }

    [Theory]
    [InlineData(1f, 0.50, 0.50)]
    [InlineData(0.5f, 1.00, 1.00)]
    public void Delayed_and_repeating_calls_follow_scaled_time(float timeScale, double firstRing, double secondTick)
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        host.World.Time.TimeScale = timeScale;
        timer.Schedule("Ring", 0.5f);
        timer.ScheduleRepeating("Tick", 0.25f, 0.25f);
        host.RunFor(2f, 0.05f);
        Assert.Contains($"ring {firstRing:0.00}", timer.Calls);
        Assert.Equal($"tick {secondTick:0.00}", timer.Calls.Where(c => c.StartsWith("tick")).ElementAt(1));
        // Two real seconds at scale 0.5 are one scaled second, which holds 4 ticks of 0.25; at
        // full scale there are 8.
        Assert.Equal(timeScale == 1f ? 8 : 4, timer.Calls.Count(c => c.StartsWith("tick")));
    }

    [Fact]
    public void Everything_stands_still_at_time_scale_zero()
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        timer.Schedule("Ring", 0.1f);
        timer.ScheduleRepeating("Tick", 0.1f, 0.1f);
        timer.StartRoutine(timer.Steps(0.1f));
        host.Step(0.05f); // "next frame" runs: a frame passes even when paused
        host.World.Time.TimeScale = 0f;
        host.RunFor(5f, 0.05f);
        Assert.Equal(new[] { "start 0.00", "next frame 0.05" }, timer.Calls);
        Assert.True(timer.IsScheduled("Ring"));
        host.World.Time.TimeScale = 1f;
        host.RunFor(0.1f, 0.05f);
        // The pause ends at 5.05 real time with 0.05 scaled seconds passed. The next step reaches
        // 0.10, due for ring and tick. The routine began its wait at 0.05, so it is due at 0.15,
        // one step later.
        Assert.Equal(new[] { "start 0.00", "next frame 0.05", "ring 5.10", "tick 5.10", "waited 5.15" }, timer.Calls.Take(5));
    }

    [Fact]
    public void A_short_interval_catches_up_within_a_long_frame()
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        timer.ScheduleRepeating("Tick", 0f, 0.1f);
        host.Step(0.45f);
        Assert.Equal(5, timer.Calls.Count); // 0, 0.1, 0.2, 0.3, 0.4
        // Time reaches 0.55, so just the tick due at 0.5 is added; the catch-up has left no
        // backlog.
        host.Step(0.1f);
        Assert.Equal(6, timer.Calls.Count);
    }

    [Fact]
    public void A_call_that_schedules_itself_runs_once_a_frame_and_cancel_stops_a_repeat()
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        timer.Schedule("Again", 0f);
        timer.ScheduleRepeating("Tick", 0.1f, 0.1f);
        // Due at 0.25 and run in the frame at 0.30, where a tick is also due. Calls run by due
        // time, so the stop comes first and the tick at 0.30 never happens.
        timer.Schedule("StopTicking", 0.25f);
        host.RunFor(0.4f, 0.1f);
        Assert.Equal(4, timer.Calls.Count(c => c.StartsWith("again")));
        Assert.Equal(new[] { "tick 0.10", "tick 0.20" }, timer.Calls.Where(c => c.StartsWith("tick")));
        Assert.False(timer.IsScheduled("Tick"));
    }

    [Fact]
    public void Unknown_method_or_bad_interval_is_logged()
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        timer.Schedule("NoSuchMethod", 1f);
        // An interval of zero cannot repeat: the call rings once at 0.10 and leaves nothing
        // pending.
        timer.ScheduleRepeating("Ring", 0.1f, 0f);
        host.RunFor(0.5f, 0.1f);
        Assert.True(host.Log.Contains(LogLevel.Error, "Cannot schedule 'NoSuchMethod'"));
        Assert.Equal(new[] { "ring 0.10" }, timer.Calls);
        Assert.Equal(0, host.World.Scheduler.PendingCount);
    }

    [Fact]
    public void Routine_steps_wait_frames_scaled_seconds_and_nested_routines()
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        host.World.Time.TimeScale = 0.5f;
        timer.StartRoutine(timer.Steps(0.5f));
        host.RunFor(3f, 0.1f);
        // At half speed each 0.5 s wait takes 1.0 real second: 0.10 to 1.10, then 2.10 for the
        // nested one. The outer routine resumes in the frame its nested one ends, so both read
        // 2.10.
        Assert.Equal(new[] { "start 0.00", "next frame 0.10", "waited 1.10", "nested 2.10", "done 2.10" }, timer.Calls);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void Deactivation_stops_routines_but_not_delayed_calls()
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        timer.Enabled = false; // a disabled component's routine still ends with its object
        timer.StartRoutine(timer.Steps(0.2f));
        timer.Schedule("Ring", 0.3f);
        host.Step(0.1f);
        // Drops the routine in the middle of its wait. Ring still runs at 0.30 with the object
        // inactive, and activating the object later does not revive the routine.
        timer.SceneObject.SetActive(false);
        host.RunFor(1f, 0.1f);
        timer.SceneObject.SetActive(true);
        host.RunFor(1f, 0.1f);
        Assert.Equal(new[] { "start 0.00", "next frame 0.10", "ring 0.30" }, timer.Calls);

        timer.StartRoutine(timer.Steps(0.2f));
        timer.StopRoutines();
        host.RunFor(1f, 0.1f);
        // The fourth entry is the new "start", written inside StartRoutine before StopRoutines
        // could end it.
        Assert.Equal(4, timer.Calls.Count);

        timer.SceneObject.SetActive(false);
        timer.StartRoutine(timer.Steps(0.2f));
        Assert.True(host.Log.Contains(LogLevel.Error, "Cannot start a routine"));
    }

    [Fact]
    public void Destruction_drops_delayed_calls_and_routines()
    {
        using var host = new GameHost();
        var timer = MakeTimer(host);
        timer.ScheduleRepeating("Tick", 0.1f, 0.1f);
        timer.Schedule("Ring", 0.5f);
        timer.StartRoutine(timer.Steps(0.3f));
        // Stops at 0.15, between the tick at 0.10 and the next at 0.20. Destroy is only completed
        // in the following step, yet the tick due in that step must not run.
        host.RunFor(0.15f, 0.05f);
        timer.SceneObject.Destroy();
        host.RunFor(1f, 0.05f);
        Assert.Equal(new[] { "start 0.00", "next frame 0.05", "tick 0.10" }, timer.Calls); // nothing more once asked to go
        Assert.Equal(0, host.World.Scheduler.PendingCount);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }
}
