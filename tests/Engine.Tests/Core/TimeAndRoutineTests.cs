/*
 * Checks the engine clock and the coroutines that wait on it. Each test steps a HeadlessHost by
 * frames or seconds, then reads either the runtime's Time or the flags and counters that the
 * Waiter and FixedCounter components have filled in. Waiter's routines leave their marks after
 * their yields or once per pass, so its properties show how far a routine has got.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class Waiter : Component
    {
        public bool ScaledDone { get; private set; }

        public bool RealDone { get; private set; }

        public int Steps { get; private set; }

        public IEnumerator Scaled(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            ScaledDone = true;
        }

        public IEnumerator Real(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            RealDone = true;
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        /// <summary>
        /// The inner routine must run to its end before the WaitUntil is reached. Steps is set to
        /// -1, a value counting up from zero can't reach, to mark the end.
        /// </summary>
        public IEnumerator Nested()
        {
            yield return Scaled(0.5f);
            yield return new WaitUntil(() => RealDone);
            Steps = -1;
        }
    }

    [Fact]
    public void Time_advances_by_frames_with_a_fixed_step_of_two_hundredths()
    {
        var host = new HeadlessHost();
        var fixedSteps = host.Scene.CreateObject("f").AddComponent<FixedCounter>();
        host.RunSeconds(1);
        var time = host.Runtime.Time;
        Assert.Equal(60, time.FrameCount);
        Assert.Equal(1.0, time.GameTime, 3);
        Assert.Equal(1.0, time.RealtimeSinceStartup, 3);
        Assert.Equal(1f / 60f, time.DeltaTime, 4);
        // One second holds 1 / 0.02 = 50 fixed steps, but adding up 60 rounded frame times can
        // fall just short of the last one, so 49 passes too.
        Assert.InRange(fixedSteps.Count, 49, 50);
        Assert.All(fixedSteps.Deltas, d => Assert.Equal(0.02f, d, 5));

        // Half scale adds 0.5 s of game time to the first second, giving 1.5, while real time goes
        // to 2.0 and the unscaled delta stays a sixtieth.
        time.TimeScale = 0.5f;
        host.RunSeconds(1);
        Assert.Equal(1.5, time.GameTime, 3);
        Assert.Equal(2.0, time.RealtimeSinceStartup, 3);
        Assert.Equal(1f / 60f, time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void A_scaled_wait_stands_still_at_time_scale_zero_while_a_real_time_wait_goes_on()
    {
        var host = new HeadlessHost();
        var w = host.Scene.CreateObject("w").AddComponent<Waiter>();
        host.Runtime.Time.TimeScale = 0f;
        w.StartCoroutine(w.Scaled(1f));
        w.StartCoroutine(w.Real(1f));
        host.RunSeconds(3);
        Assert.False(w.ScaledDone);
        Assert.True(w.RealDone);

        host.Runtime.Time.TimeScale = 1f;
        host.RunSeconds(1.05);
        Assert.True(w.ScaledDone);
    }

    [Fact]
    public void Routines_stop_with_their_component()
    {
        var host = new HeadlessHost();
        var w = host.Scene.CreateObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.EveryFrame());
        // StartCoroutine runs the routine up to its first yield at once, so the count is 1 before
        // any frame; three frames then make it 4.
        Assert.Equal(1, w.Steps);
        host.RunFrames(3);
        Assert.Equal(4, w.Steps);

        // Disabling ends the routine for good instead of pausing it: after the component is
        // enabled again, three more frames leave the count at 4.
        w.Enabled = false;
        host.RunFrames(3);
        w.Enabled = true;
        host.RunFrames(3);
        Assert.Equal(4, w.Steps);

        w.StartCoroutine(w.EveryFrame());
        w.GameObject.Destroy();
        host.Step();
        // Read after the step in which the object goes away, so the test doesn't depend on whether
        // the routine still ran in that last frame.
        var stepsAtDestroy = w.Steps;
        host.RunFrames(3);
        Assert.Equal(stepsAtDestroy, w.Steps);
        Assert.Throws<InvalidOperationException>(() => w.StartCoroutine(w.EveryFrame()));
    }

    [Fact]
    public void Nested_routines_and_conditions_resume_in_order()
    {
        var host = new HeadlessHost();
        var w = host.Scene.CreateObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Nested());
        // About 36 frames cover the 0.5 s inner wait, so the routine now stands at the condition,
        // which stays false until Real has run.
        host.RunSeconds(0.6);
        Assert.True(w.ScaledDone);
        Assert.NotEqual(-1, w.Steps);
        w.StartCoroutine(w.Real(0f));
        host.RunFrames(3);
        Assert.Equal(-1, w.Steps);
    }

    private sealed class FixedCounter : Component
    {
        public int Count => Deltas.Count;

        public List<float> Deltas { get; } = new();

        /// <summary>
        /// Records the delta seen inside the fixed step, which must be 0.02 and not the frame's
        /// 1/60.
        /// </summary>
        protected override void FixedUpdate() => Deltas.Add(Time.DeltaTime);
    }
}
