/*
 * Runs decorative motions on a headless host and checks the transforms they leave: a background
 * that grows by a multiplier, an object that spins about the world's up axis and another that
 * spins about its own axis. Tests build a small scene, advance the host by frames or seconds and
 * compare scale or rotation with the expected value. The spin tests take the quaternion difference
 * between two moments and pass it to AssertRotation, which turns it back into an axis and an
 * angle.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Gameplay;

namespace Game.Tests.Gameplay;

public sealed class DecorationMotionTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// With a time scale of 0 game time stands still, so that case passes only if the growth counts
    /// unscaled seconds.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_growth_takes_its_time_in_real_seconds_and_locks_the_upgrade_button_meanwhile(float timeScale)
    {
        var button = _host.Scene.CreateObject(RescaleAnimator.UPGRADE_BUTTON_NAME).AddComponent<Button>();
        var background = _host.Scene.CreateObject("Background");
        background.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        var animator = background.AddComponent<RescaleAnimator>();
        animator.AnimationTime = 1f;
        animator.ScaleMultiplier = 1.5f;
        _host.RunFrames(1);
        _host.Runtime.Time.TimeScale = timeScale;

        animator.Animate();
        Assert.False(button.Interactable);
        // X has to grow from 1 to 1.5, so a step of 0.005 is a hundredth of that 0.5.
        Assert.Equal(0.005f, animator.ScaleStep.X, 5);

        _host.RunSeconds(0.5);
        // Halfway through the one second X should be near 1.25; the range leaves room for growth
        // in steps.
        Assert.InRange(background.Transform.LocalScale.X, 1.2f, 1.3f);
        Assert.False(button.Interactable);

        _host.RunSeconds(0.55);
        Assert.Equal(new Vector3(1.5f, 3f, 4.5f), background.Transform.LocalScale);
        Assert.True(button.Interactable);
        Assert.False(animator.IsAnimating);
    }

    [Fact]
    public void Hiding_a_growing_background_finishes_its_growth_and_frees_the_button()
    {
        var button = _host.Scene.CreateObject(RescaleAnimator.UPGRADE_BUTTON_NAME).AddComponent<Button>();
        var background = _host.Scene.CreateObject("Background");
        var animator = background.AddComponent<RescaleAnimator>();
        animator.ScaleMultiplier = 2f;
        _host.RunFrames(1);

        animator.Animate();
        _host.RunFrames(5);
        // No frame runs after this call, so hiding must itself set the final scale and free the
        // button.
        background.SetActive(false);

        Assert.Equal(new Vector3(2f), background.Transform.LocalScale);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void A_growth_without_an_upgrade_button_in_the_scene_still_runs()
    {
        var background = _host.Scene.CreateObject("Background");
        var animator = background.AddComponent<RescaleAnimator>();
        animator.ScaleMultiplier = 3f;
        _host.RunFrames(1);

        animator.Animate();
        _host.RunSeconds(animator.AnimationTime + 0.05);

        Assert.Equal(new Vector3(3f), background.Transform.LocalScale);
    }

    [Fact]
    public void The_earth_turns_about_the_world_up_axis_at_its_speed()
    {
        // The tilt separates world up from the parent's up: a spin about the local Y axis would
        // come out 30 degrees off.
        var parent = _host.Scene.CreateObject("Tilted Parent");
        parent.Transform.EulerAngles = new Vector3(0f, 0f, 30f);
        var earth = _host.Scene.CreateObject("Earth", parent.Transform);
        earth.AddComponent<EarthSpinScript>().Speed = 45f;
        _host.RunFrames(1);
        var before = earth.Transform.Rotation;

        _host.RunSeconds(1.0);

        // The new rotation equals turn * before, so this difference is expressed in world axes.
        var turn = earth.Transform.Rotation * Quaternion.Inverse(before);
        AssertRotation(Vector3.UnitY, 45f, turn);
    }

    [Theory]
    [InlineData(0f, 3f, 0f, 30f)]
    [InlineData(1f, 0f, 1f, 90f)]
    public void A_rotating_object_turns_about_its_own_normalised_axis(float x, float y, float z, float speed)
    {
        var holder = _host.Scene.CreateObject("Holder");
        holder.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        var spinner = _host.Scene.CreateObject("Spinner", holder.Transform);
        var rotating = spinner.AddComponent<RotatingObject>();
        rotating.RotationVector = new Vector3(x, y, z);
        rotating.RotationSpeed = speed;
        _host.RunFrames(1);
        var before = spinner.Transform.LocalRotation;

        _host.RunSeconds(1.0);

        // With the factors the other way round, the new rotation equals before * turn and the
        // difference is in the spinner's own axes.
        var turn = Quaternion.Inverse(before) * spinner.Transform.LocalRotation;
        AssertRotation(Vector3.Normalize(new Vector3(x, y, z)), speed, turn);
        // The component keeps the normalised vector in its property: (0, 3, 0) reads back as (0,
        // 1, 0).
        Assert.Equal(1f, rotating.RotationVector.Length(), 5);
    }

    [Fact]
    public void A_rotating_object_without_an_axis_stays_still()
    {
        var spinner = _host.Scene.CreateObject("Spinner");
        // A zero vector has no direction, and dividing it by its length would put NaN into the
        // rotation.
        spinner.AddComponent<RotatingObject>().RotationVector = Vector3.Zero;

        _host.RunSeconds(0.5);

        Assert.Equal(Quaternion.Identity, spinner.Transform.LocalRotation);
    }

    /// <summary>
    /// W is the cosine of half the angle, so 45 degrees gives about 0.924. A quaternion and its
    /// negative are the same rotation, so the sign of W is taken out of both angle and axis. The
    /// turn must lie between 0 and 180 degrees, both excluded, or there is no axis to normalise.
    /// </summary>
    private static void AssertRotation(Vector3 axis, float degrees, Quaternion turn)
    {
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 0.5f);
        var turnAxis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z) * MathF.Sign(turn.W));
        Assert.True(Vector3.Distance(axis, turnAxis) < 1e-3f, $"axis {turnAxis} instead of {axis}");
    }
}
