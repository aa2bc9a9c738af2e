/*
 * Checks that Camera maps world points to screen pixels and back, mostly for both perspective and
 * orthographic views. MakeCamera builds a headless 800 by 600 screen with a raised, tilted camera,
 * so errors in position or rotation show up. Expected points are built from the camera's own axes.
 * Screen X and Y are pixels from the top left, and Z is the depth in front of the camera.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(bool orthographic)
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Width = 800;
        host.Runtime.Screen.Height = 600;
        var camera = host.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(0f, 18f, -20f);
        camera.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_straight_ahead_is_at_the_screen_centre(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var ahead = camera.Transform.Position + camera.Transform.Forward * 12f;

        var screen = camera.WorldToScreenPoint(ahead);

        Assert.Equal(400f, screen.X, 2);
        Assert.Equal(300f, screen.Y, 2);
        // Z is the distance along the forward axis in world units, not a normalised depth.
        Assert.Equal(12f, screen.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_and_up_of_the_camera_land_right_and_up_on_screen(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var ahead = camera.Transform.Position + camera.Transform.Forward * 12f;

        var right = camera.WorldToScreenPoint(ahead + camera.Transform.Right);
        var up = camera.WorldToScreenPoint(ahead + camera.Transform.Up);

        Assert.True(right.X > 400f && MathF.Abs(right.Y - 300f) < 0.01f, $"right went to {right}");
        // Up on screen means a smaller Y, since rows count down from the top.
        Assert.True(up.Y < 300f && MathF.Abs(up.X - 400f) < 0.01f, $"up went to {up}");
        // A negative Z is how callers can tell that a point lies behind the camera.
        Assert.True(camera.WorldToScreenPoint(camera.Transform.Position - camera.Transform.Forward).Z < 0f);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 800f, 600f)]
    [InlineData(false, 123f, 456f)]
    [InlineData(true, 0f, 600f)]
    [InlineData(true, 700f, 20f)]
    public void A_screen_ray_passes_through_the_points_drawn_at_that_pixel(bool orthographic, float x, float y)
    {
        var camera = MakeCamera(orthographic);

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Any distance along the ray must land on the same pixel; 25 is just a sample.
        var back = camera.WorldToScreenPoint(ray.GetPoint(25f));

        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_screen_height()
    {
        var camera = MakeCamera(orthographic: false);
        camera.Transform.Rotation = Quaternion.Identity;
        // At depth 10 the top edge of a 60 degree view is tan(30°) * 10 above the centre, so this
        // point belongs on row 0.
        var top = camera.Transform.Position + new Vector3(0f, MathF.Tan(MathF.PI / 6f) * 10f, 10f);

        Assert.Equal(0f, camera.WorldToScreenPoint(top).Y, 2);
    }
}
