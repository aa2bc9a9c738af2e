/*
 * Runs tweens on a headless host and samples the animated value part-way and after the end.
 * Covered are looping, delays, easing, stopping, and what happens when the target is disabled or
 * destroyed. Several tests use linear easing so that the value at a given time is simple
 * arithmetic, and many run past the end to show that nothing moves or completes again.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScalePulse_LoopsForever_OnScaledOrRealTime(bool unscaled)
    {
        var host = new HeadlessHost();
        var icon = host.Scene.CreateObject("Icon").Transform;
        // One pulse takes a second: up to 1.2 at the half, back to 1 at the end.
        var pulse = Tweens.ScalePulse(icon, 1.2f, 1f).SetUpdate(unscaled);

        host.RunSeconds(0.5);
        Assert.Equal(1.2f, icon.LocalScale.X, 2);
        host.RunSeconds(0.5);
        Assert.Equal(1f, icon.LocalScale.X, 2);
        // That makes 11.25 s in all, a quarter into the twelfth pulse and so half-way up, at 1.1.
        host.RunSeconds(10.25);
        Assert.Equal(1.1f, icon.LocalScale.X, 2);
        Assert.True(pulse.IsActive);

        host.Runtime.Time.TimeScale = 0f;
        var before = icon.LocalScale;
        host.RunSeconds(0.2);
        if (unscaled)
        {
            Assert.NotEqual(before, icon.LocalScale);
        }
        else
        {
            Assert.Equal(before, icon.LocalScale);
        }
    }

    [Fact]
    public void ScalePulse_EndsWhenInactive_PuttingTheScaleBack_AndANewPulseReplacesTheOld()
    {
        var host = new HeadlessHost();
        var icon = host.Scene.CreateObject("Icon").Transform;
        icon.LocalScale = new Vector3(2f, 2f, 2f);
        var first = Tweens.ScalePulse(icon, 1.5f, 1f);
        host.RunSeconds(0.3);

        // The old pulse has enlarged the icon by now. Starting a new one has to put the scale back
        // to 2 first, or the new pulse would take the enlarged size as its base and peak above 2 *
        // 1.5 = 3.
        var second = Tweens.ScalePulse(icon, 1.5f, 1f);
        Assert.False(first.IsActive);
        Assert.Equal(new Vector3(2f, 2f, 2f), icon.LocalScale);
        host.RunSeconds(0.5);
        Assert.Equal(3f, icon.LocalScale.X, 2);

        icon.GameObject.SetActive(false);
        // The pulse notices the inactive object when the host steps, then ends and restores the
        // scale.
        host.Step();

        Assert.False(second.IsActive);
        Assert.Equal(new Vector3(2f, 2f, 2f), icon.LocalScale);
    }

    [Fact]
    public void TweenOnADestroyedObject_IsDroppedSilently()
    {
        var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Coin");
        var completed = false;
        var tween = go.Transform.TweenLocalPosition(new Vector3(0f, 5f, 0f), 1f).OnComplete(() => completed = true);
        host.RunSeconds(0.2);
        // Capturing starts before the destruction, so an error or warning from the orphaned tween
        // would be recorded.
        using var log = Log.Capture();

        go.Destroy();
        host.RunSeconds(1.5);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Empty(log.Entries);
        // The tween must also leave the system's active list, not merely report itself inactive.
        Assert.Equal(0, TweenSystem.Get(host.Runtime).ActiveCount);
    }

    /// <summary>
    /// Restart ends every loop at the target. Yoyo turns round each time, so two loops end at the
    /// start value 0 and three at 10.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void FiniteLoops_EndOnTheirLastLoop_AndCompleteOnce(LoopType loopType, int loops, float expected)
    {
        var host = new HeadlessHost();
        var value = 0f;
        var completions = 0;
        var tween = Tweens.Float(host.Runtime, () => value, v => value = v, 10f, 0.5f)
            .SetEase(Ease.Linear)
            .SetLoops(loops, loopType)
            .OnComplete(() => completions++);

        host.RunSeconds(0.25);
        Assert.Equal(5f, value, 1);
        // Runs a quarter second past the last loop, so a second completion or a value that drifts
        // off its end would show.
        host.RunSeconds(0.5 * loops);

        Assert.Equal(expected, value);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void CompleteJumpsToTheEnd_KillStopsWhereItIs()
    {
        var host = new HeadlessHost();
        var image = host.Scene.CreateObject("Flash").AddComponent<Image>();
        var fade = image.TweenFade(0f, 1f).SetEase(Ease.Linear);
        var completions = 0;
        fade.OnComplete(() => completions++);
        var grow = image.Transform.TweenScale(new Vector3(3f, 3f, 3f), 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5);

        fade.Complete();
        // Killed half-way from 1 to 3, the scale stays at 2 and the tween does not count as
        // complete, whereas Complete sets the end value and fires the callback.
        grow.Kill();
        host.RunSeconds(1);

        Assert.Equal(0f, image.Color.A);
        Assert.Equal(1, completions);
        Assert.Equal(2f, image.Transform.LocalScale.X, 1);
        Assert.False(grow.IsComplete);
    }

    [Fact]
    public void DelayAndEase_ShapeTheRun()
    {
        var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Panel");
        go.Transform.TweenLocalPosition(new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetEase(Ease.OutBack);

        host.RunSeconds(0.5);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
        // 0.7 s into the one-second run, after the 0.5 s delay, this easing is already beyond its
        // target.
        host.RunSeconds(0.7);
        Assert.True(go.Transform.LocalPosition.X > 10f, "OutBack overshoots before it settles");
        host.RunSeconds(0.5);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void FloatWithoutARuntime_FindsTheRunningFrame_AndFailsClearlyOutsideOne()
    {
        var host = new HeadlessHost();
        host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var starter = host.Scene.CreateObject("Starter").AddComponent<FloatStarter>();

        host.RunSeconds(0.6);

        Assert.Equal(1f, starter.Value);
        // No frame is running here, so there is no runtime to find and the call throws.
        Assert.Throws<InvalidOperationException>(() => Tweens.Float(() => 0f, _ => { }, 1f, 1f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The middle may leave the range 0 to 1, because some easings overshoot; only the two ends
        // must be exact.
        Assert.InRange(Easing.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }

    /// <summary>
    /// Lists the enum's values at run time, so a newly added easing is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Starts its tween from Start, which the host calls during a frame; that is what lets Float
    /// work without being given a runtime.
    /// </summary>
    private sealed class FloatStarter : Component
    {
        public float Value { get; private set; }

        protected override void Start()
        {
            Tweens.Float(() => Value, v => Value = v, 1f, 0.5f);
        }
    }
}
