/*
 * Checks when a trail gains and loses points as its object moves under a headless host. Points are
 * added by distance moved and dropped by age, oldest first in the list, so each test fixes both
 * settings and then steps frame by frame.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void A_trail_keeps_only_the_points_of_its_last_seconds()
    {
        var host = new HeadlessHost();
        var ball = host.Scene.CreateObject("ball");
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.01f;

        // One unit per second upwards: points 1/60 apart, above the minimum distance.
        for (var i = 0; i < 120; i++)
        {
            ball.Transform.Position = new Vector3(0f, host.Frames / 60f, 0f);
            host.Step();
        }

        var points = trail.Points.ToArray();
        // Half a second at 60 steps per second spans 30 gaps; whether the point right at the age
        // limit still counts decides between 30 and 31.
        Assert.InRange(points.Length, 30, 31);
        Assert.All(points, p => Assert.InRange(host.Runtime.Time.GameTime - p.Time, 0.0, 0.5));
        Assert.Equal(ball.Transform.Position, points[^1].Position);
        Assert.True(points[0].Position.Y < points[^1].Position.Y);
        Assert.InRange(trail.NormalizedAge(points[0]), 0.9f, 1f);
        Assert.Equal(trail.EndColor, trail.ColorAt(1f));
    }

    [Fact]
    public void A_resting_object_adds_no_points_and_clear_empties_the_trail()
    {
        var host = new HeadlessHost();
        var ball = host.Scene.CreateObject("ball");
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 10f;
        trail.MinVertexDistance = 0.5f;

        host.RunFrames(10);
        Assert.Equal(1, trail.PointCount);
        // A move of 0.2 is under the 0.5 minimum and adds nothing; the next one ends 1 unit from
        // the stored point and does.
        ball.Transform.Position = new Vector3(0.2f, 0f, 0f);
        host.Step();
        Assert.Equal(1, trail.PointCount);
        ball.Transform.Position = new Vector3(1f, 0f, 0f);
        host.Step();
        Assert.Equal(2, trail.PointCount);

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
