/*
 * Checks that fast balls stop at a wall instead of passing through it between two fixed steps. At
 * 120 units/s a ball moves 2.4 units per 0.02 s step, so its centre would go from 1.1 before the
 * wall's middle to 1.3 past it, touching at neither end.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class TunnellingTests
{
    [Theory]
    [InlineData(40f, 0)]
    [InlineData(60f, 0)]
    [InlineData(40f, 1)]
    [InlineData(60f, 1)]
    [InlineData(120f, 1)]
    public void FastBall_StopsAtAThinBox(float speed, int axisIndex)
    {
        var axis = axisIndex == 0 ? Vector3.UnitX : -Vector3.UnitY;
        var scene = new PhysicsScene();
        var wallSize = axisIndex == 0 ? new Vector3(1f, 4f, 4f) : new Vector3(4f, 1f, 4f);
        scene.Box(Vector3.Zero, wallSize);
        // From 5.9 away a 60 units/s ball moving whole steps would land with its centre just past the wall's middle.
        var ball = scene.Ball(-axis * 5.9f, useGravity: false, velocity: axis * speed);

        scene.Host.RunSeconds(0.5);

        var contact = Assert.Single(ball.Probe.Hits).Collision.GetContact(0);
        Assert.True(Vector3.Distance(-axis, contact.Normal) < 1e-3f, $"normal {contact.Normal}");
        Assert.True(Vector3.Distance(-axis * 1f, ball.Position) < 1e-3f, $"ball at {ball.Position}");
        // The ball must lose its whole speed into the wall, with no bounce.
        Assert.Equal(0f, Vector3.Dot(ball.Body.Velocity, axis), 4);
    }
}
