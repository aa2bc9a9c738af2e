using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Progression;
using Gameplay;
using Hopspire.Main;

namespace Game.Tests.Gameplay;

[Collection(PlayerDataCollection.NAME)]
public class BallMovementTests
{
    [Theory]
    [InlineData(new[] { 0.005f }, false)]
    [InlineData(new[] { -0.005f, 0f, 0.005f }, false)]
    [InlineData(new[] { 0.02f }, true)]
    [InlineData(new[] { 0f, -0.02f }, true)]
    public void A_contact_point_more_than_a_hundredth_beside_the_ball_is_a_side_hit(float[] offsets, bool sideHit)
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.Ball.SetPositionAndVelocity(new Vector3(0.25f, 3f, 0f), Vector3.Zero);
        var contacts = offsets.Select(o => new ContactPoint(new Vector3(0.25f + o, 2.65f, 0f), Vector3.UnitY, 0f)).ToArray();

        Assert.Equal(sideHit, scene.Ball.HasPlayerLost(new Collision(scene.Spawner.GameObject, contacts, Vector3.Zero)));
    }

    [Fact]
    public void A_block_sliding_into_the_low_ball_ends_the_run()
    {
        using var scene = GameplayScene.Create(1);
        scene.StartLevel();
        var gravity = scene.Ball.GetComponent<CustomGravity>()!;
        // Low over the platform, its bottom inside the first block's band.
        scene.Ball.SetPositionAndVelocity(new Vector3(0f, SceneValues.PLATFORM_TOP + 0.42f, 0f), Vector3.Zero);
        gravity.gravityScale = 1.5;

        scene.Host.PointerDown();
        Assert.True(scene.Host.RunUntil(() => scene.RestartCanvas.ActiveSelf, maxSeconds: 0.5));

        Assert.Equal(0f, scene.Runtime.Time.TimeScale);
        Assert.Equal(Vector3.Zero, scene.BallBody.Velocity);
        Assert.Equal(1.0, gravity.gravityScale);
        Assert.InRange(scene.Spawner.BlocksBuilt, 1, 2);
        Assert.False(scene.Spawner.GameObject.ActiveSelf);
    }

    [Fact]
    public void Landings_raise_gravity_step_by_step_up_to_the_cap_while_every_jump_keeps_its_height()
    {
        using var scene = GameplayScene.Create(10, d => { d.MaxBallSpeed = 2.0; d.DeltaBallSpeed = 0.3; });
        scene.StartLevel();
        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y > 1f, maxSeconds: 2));
        Assert.Equal(1.0, scene.Ball.GravityScale);

        // One block while the ball rises from the platform; it then lands on that block again and again.
        scene.Host.PointerDown();
        scene.Host.Step();
        scene.Host.PointerUp();
        scene.Host.Step();
        var scales = new List<double>();
        var speeds = new List<float>();
        var apexes = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            var apex = 0f;
            Assert.True(scene.Host.RunUntil(() => { apex = MathF.Max(apex, scene.Ball.Transform.Position.Y); return scene.BallBody.Velocity.Y < 0f; }, 3));
            apexes.Add(apex);
            Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y > 0f, 3));
            scales.Add(scene.Ball.GravityScale);
            speeds.Add(scene.Ball.JumpSpeed);
        }

        Assert.Equal([1.3, 1.6, 1.9, 2.0, 2.0], scales.Select(s => Math.Round(s, 9)));
        for (var i = 0; i < scales.Count; i++)
        {
            Assert.Equal(SceneValues.JUMP_SPEED * MathF.Sqrt((float)scales[i]), speeds[i], 4);
        }

        Assert.Equal(speeds[3], speeds[4]);
        // Same height every time (within a frame's worth of sampling).
        Assert.All(apexes.Skip(1), a => Assert.Equal(apexes[1], a, 1));
        Assert.False(scene.RestartCanvas.ActiveSelf);
        var mark = scene.Splashes.Splashes.Last();
        Assert.Same(scene.Spawner.Blocks[0].Transform, mark.Transform.Parent);
    }

    [Theory]
    [InlineData(9u, 1.0)]
    [InlineData(10u, 1.03)]
    public void The_ball_speeds_up_only_from_the_remote_first_level_on(uint level, double scaleAfterFirstLanding)
    {
        var remote = new RemoteAnswers { ["increaseJumpSpeedFirstLevel"] = JsonValue.Create(10) };
        using var scene = GameplayScene.Create(level, remoteClient: remote);
        scene.StartLevel();
        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y > 1f, maxSeconds: 2));
        scene.Host.PointerDown();
        scene.Host.Step();
        scene.Host.PointerUp();

        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y < 0f, 3));
        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y > 0f, 3));

        Assert.Equal(10, scene.Ball.IncreaseJumpSpeedFirstLevel);
        Assert.Equal(scaleAfterFirstLanding, scene.Ball.GravityScale, 9);
    }

    [Fact]
    public void Landing_on_the_finished_tower_ends_the_level_once_and_the_ball_keeps_bouncing()
    {
        using var scene = GameplayScene.Create(1);
        var ends = 0;
        scene.Ball.OnLevelEnd += () => ends++;
        scene.StartLevel();
        scene.Spawner.BlockLimit = 3;
        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y > 1f, maxSeconds: 2));

        scene.BuildBlocks(3);
        scene.Host.RunSeconds(4);

        Assert.Equal(1, ends);
        Assert.True(scene.Ball.LevelEndRaised);
        Assert.True(scene.Ball.Transform.Position.Y > SceneValues.PLATFORM_TOP + 0.3f);
        Assert.False(scene.RestartCanvas.ActiveSelf);
    }

    [Fact]
    public void With_the_bonus_bar_full_a_landing_launches_a_bonus_jump_and_empties_the_bar()
    {
        using var scene = GameplayScene.Create(1);
        scene.StartLevel();
        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y < 0f, maxSeconds: 2));

        scene.BonusBar.bonusFillAmount = 1f;
        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y > 0f, 3));

        Assert.Equal(SceneValues.BONUS_JUMP_SPEED, scene.BallBody.Velocity.Y, 0);
        Assert.Equal(0f, scene.BonusBar.bonusFillAmount);
        Assert.True(scene.Spawner.IsBonusJumpActive());
        Assert.Equal(scene.Spawner.BonusBlockSpawnTime, scene.Spawner.BlockSpawnTime);
    }
}
