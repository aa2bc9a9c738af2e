/*
 * Plays the real main scene and checks how the ball reacts to contacts: a side hit loses the run,
 * a landing on a block speeds up the next jump, a landing on the finished tower wins, and a
 * landing with a full bonus bar launches a bonus jump. The tests steer through the rig, which
 * steps frames, presses the pointer and places the ball. Landings are recognised by the sign of
 * the vertical velocity: first wait until the ball falls, then until it rises again.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Configs;
using Engine;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using Services.RemoteConfig;

namespace Game.Tests.Gameplay;

/// <summary>The ball of the real main scene: what each contact means for the run.</summary>
[Collection(PlayerDataCollection.NAME)]
public class BallMovementTests
{
    /// <summary>
    /// One point beyond 0.01 on either side is enough for a loss, even beside a centred one, as in
    /// the row 0 and -0.02. Points at 0.005 still count as a landing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.005f }, false)]
    [InlineData(new[] { -0.005f, 0f, 0.005f }, false)]
    [InlineData(new[] { 0.02f }, true)]
    [InlineData(new[] { 0f, -0.02f }, true)]
    public void A_contact_point_more_than_a_hundredth_beside_the_ball_is_a_side_hit(float[] offsets, bool sideHit)
    {
        using var rig = MainSceneRig.Start();
        // The ball stands at x = 0.25 so that the offset has to be measured from the ball.
        // Measured from the world axis, even the 0.005 row would be a side hit.
        rig.Ball.SetPositionAndVelocity(new Vector3(0.25f, 3f, 0f), Vector3.Zero);
        var contacts = offsets.Select(o => new ContactPoint(new Vector3(0.25f + o, 2.65f, 0f), Vector3.UnitY, 0f)).ToArray();

        Assert.Equal(sideHit, rig.Ball.HasPlayerLost(new Collision(rig.Spawner.GameObject, contacts, Vector3.Zero)));
    }

    [Fact]
    public void A_block_sliding_into_the_low_ball_ends_the_run()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        var gravity = rig.Ball.GetComponent<CustomGravity>()!;
        // Low over the platform, its bottom inside the first block's band.
        rig.Ball.SetPositionAndVelocity(new Vector3(0f, SceneValues.PLATFORM_TOP + 0.42f, 0f), Vector3.Zero);
        // A raised scale makes the later check meaningful: the loss has to bring it back to 1.
        gravity.gravityScale = 1.5;

        rig.Host.PointerDown();
        var impact = rig.Ball.GetComponent<LossImpact>()!;
        rig.StepUntil(() => impact.IsPlaying, "the impact", 0.5);

        // The hit bursts the ball in slow motion, with the view shaking, before the restart screen freezes the game.
        var camera = rig.Camera.Transform.Position;
        rig.Host.Step();
        Assert.Equal(LossImpact.SLOW_MOTION_SCALE, rig.Runtime.Time.TimeScale);
        Assert.True(rig.Component<ParticleSystem>("Loss Burst").IsPlaying);
        Assert.NotEqual(camera, rig.Camera.Transform.Position);
        Assert.False(rig.IsShown("RestartScreen"));

        rig.StepUntil(() => rig.IsShown("RestartScreen"), "the restart screen", 1);
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        Assert.Equal(Vector3.Zero, rig.BallBody.Velocity);
        Assert.Equal(1.0, gravity.gravityScale);
        // The pointer is never released, so a count of one or two shows that building stopped with
        // the hit.
        Assert.InRange(rig.Spawner.BlocksBuilt, 1, 2);
        Assert.False(rig.Spawner.GameObject.ActiveSelf);
        Assert.False(rig.IsShown("GameScreen"));
    }

    [Fact]
    public void Landings_raise_gravity_step_by_step_up_to_the_cap_while_every_jump_keeps_its_height()
    {
        // Level 10 is high enough for the speed-up to apply. The overrides set a step of 0.3 and a
        // cap of 2.0, so the cap is reached within five landings.
        using var rig = MainSceneRig.Start(
            player => player.CurrentLevel = 10,
            new Dictionary<string, string?> { ["maxBallSpeed"] = "2.0", ["deltaBallSpeed"] = "0.3" });
        rig.Play();
        rig.StepToTakeOff();
        Assert.Equal(1.0, rig.Ball.GravityScale);

        // One block while the ball rises from the platform; it then lands on that block again and again.
        rig.Host.PointerDown();
        rig.Host.Step();
        rig.Host.PointerUp();
        rig.Host.Step();
        var scales = new List<double>();
        var speeds = new List<float>();
        // The first top belongs to the jump off the platform and the later ones to jumps off the
        // block, which stands higher. That is why the height comparison skips the first entry.
        var apexes = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            var apex = 0f;
            rig.StepUntil(() => { apex = MathF.Max(apex, rig.Ball.Transform.Position.Y); return rig.BallBody.Velocity.Y < 0f; }, "a jump's top", 3);
            apexes.Add(apex);
            rig.StepUntil(() => rig.BallBody.Velocity.Y > 0f, "a landing", 3);
            scales.Add(rig.Ball.GravityScale);
            speeds.Add(rig.Ball.JumpSpeed);
        }

        Assert.Equal(1, rig.Spawner.BlocksBuilt);
        // Starting from 1.0, each landing adds 0.3 until the fourth, where 2.2 is cut to 2.0.
        // Rounding removes the error of the repeated additions.
        Assert.Equal([1.3, 1.6, 1.9, 2.0, 2.0], scales.Select(s => Math.Round(s, 9)));
        // A jump rises to v² / 2g, so when gravity grows by a factor s the take-off speed must
        // grow by the square root of s to keep the height. At scale 1.6 that is about 1.265 times
        // the normal speed.
        for (var i = 0; i < scales.Count; i++)
        {
            Assert.Equal(SceneValues.JUMP_SPEED * MathF.Sqrt((float)scales[i]), speeds[i], 4);
        }

        Assert.Equal(speeds[3], speeds[4]);
        // Same height every time (within a frame's worth of sampling).
        Assert.All(apexes.Skip(1), a => Assert.Equal(apexes[1], a, 1));
        Assert.False(rig.IsShown("RestartScreen"));
        // The newest splash mark must hang on the block that was hit, not on the platform.
        var mark = rig.Find<SplashSpawner>().Splashes.Last();
        Assert.Same(rig.Spawner.Blocks[0].Transform, mark.Transform.Parent);
    }

    /// <summary>
    /// The remote first level is 10: at level 9 a landing leaves the scale at 1.0, and at level 10
    /// it adds the step of 0.03.
    /// </summary>
    [Theory]
    [InlineData(9u, 1.0)]
    [InlineData(10u, 1.03)]
    public void The_ball_speeds_up_only_from_the_remote_first_level_on(uint level, double scaleAfterFirstLanding)
    {
        var remote = new RemoteAnswers { ["increaseJumpSpeedFirstLevel"] = JsonValue.Create(10) };
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level, services: b => b.BindInstance<IRemoteConfigClient>(remote));
        rig.Play();
        rig.StepToTakeOff();
        // One pressed frame places a single block for the ball to land on.
        rig.Host.PointerDown();
        rig.Host.Step();
        rig.Host.PointerUp();

        rig.StepUntil(() => rig.BallBody.Velocity.Y < 0f, "a jump's top", 3);
        rig.StepUntil(() => rig.BallBody.Velocity.Y > 0f, "a landing", 3);

        Assert.Equal(10, rig.Ball.IncreaseJumpSpeedFirstLevel);
        Assert.Equal(scaleAfterFirstLanding, rig.Ball.GravityScale, 9);
    }

    [Fact]
    public void Landing_on_the_finished_tower_ends_the_level_once_and_the_ball_keeps_bouncing()
    {
        using var rig = MainSceneRig.Start();
        var ends = 0;
        rig.Ball.OnLevelEnd += () => ends++;
        rig.Play();

        rig.WinWithShortTower(3);
        // Four more seconds give the ball time for further landings, none of which may raise the
        // level end again.
        rig.Host.RunSeconds(4);

        Assert.Equal(1, ends);
        Assert.Equal(3, rig.Spawner.BlocksBuilt);
        Assert.True(rig.Ball.Transform.Position.Y > SceneValues.PLATFORM_TOP + 0.3f);
        Assert.False(rig.IsShown("RestartScreen"));
        Assert.True(rig.IsShown("WinScreen"));
    }

    [Fact]
    public void With_the_bonus_bar_full_a_landing_launches_a_bonus_jump_and_empties_the_bar()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        var bar = rig.Find<BonusProgressBar>();
        // The bar is filled only while the ball is falling, so the next upward velocity comes from
        // the landing that uses the bonus.
        rig.StepUntil(() => rig.BallBody.Velocity.Y < 0f, "the ball coming down", 2);

        bar.bonusFillAmount = 1f;
        rig.StepUntil(() => rig.BallBody.Velocity.Y > 0f, "a landing", 3);

        // Compared to the whole unit only, because gravity may already have slowed the ball within
        // the sampled frame.
        Assert.Equal(SceneValues.BONUS_JUMP_SPEED, rig.BallBody.Velocity.Y, 0);
        Assert.Equal(0f, bar.bonusFillAmount);
        Assert.True(rig.Spawner.IsBonusJumpActive());
        Assert.Equal(rig.Spawner.BonusBlockSpawnTime, rig.Spawner.BlockSpawnTime);
    }
}
