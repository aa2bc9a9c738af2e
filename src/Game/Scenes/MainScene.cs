using System.Numerics;
using Engine;
using Screens;

namespace Hopspire;

/// <summary>Build position 1: the sky, the start platform and the ball.</summary>
public static class MainScene
{
    public static readonly Color SkyTop = Color.FromHex("#4FB3E8");
    public static readonly Color SkyBottom = Color.FromHex("#FCE3EC");
    public static readonly Color PlatformColour = Color.FromHex("#5C6BC0");
    public static readonly Color BallColour = Color.FromHex("#FF7043");

    // The camera looks slightly down on the tower top from the front, so the ball sits in the upper middle of a portrait screen.
    public static readonly Vector3 CameraPosition = new(0f, 4.2f, -8.5f);
    public static readonly Vector3 CameraTarget = new(0f, 1.6f, 0f);

    public static void Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.BackgroundColor = SkyBottom;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.Rotation = LookRotation(CameraTarget - CameraPosition);

        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = SkyTop;
        sky.Bottom = SkyBottom;

        var lightObject = scene.CreateObject("Directional Light");
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Color = Color.White;
        light.Intensity = 1.0f;
        lightObject.Transform.EulerAngles = new Vector3(50f, -35f, 0f);

        var platform = scene.CreateObject("Start Platform");
        platform.Transform.Position = new Vector3(0f, -0.4f, 0f);
        platform.Transform.LocalScale = new Vector3(2.6f, 0.8f, 2.6f);
        var platformRenderer = platform.AddComponent<MeshRenderer>();
        platformRenderer.Mesh = Mesh.Cylinder;
        platformRenderer.Material = new Material { Color = PlatformColour, Glossiness = 0.3f };
        platform.AddComponent<BoxCollider>().Size = Vector3.One;

        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 2.5f, 0f);
        ball.Transform.LocalScale = new Vector3(0.7f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = Mesh.Sphere;
        ballRenderer.Material = new Material { Color = BallColour, Glossiness = 0.9f };
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<BallBounce>();

        // The scene's entry: its installer binds this starter, which opens the start screen.
        var screenManager = scene.CreateObject("Screen Manager").AddComponent<ScreenManager>();
        scene.CreateObject("Game Starter").AddComponent<GameStarter>().ScreenManager = screenManager;
    }

    /// <summary>A rotation whose forward (+z) points along <paramref name="direction"/>, with +y kept up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
