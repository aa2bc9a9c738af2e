using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// One headless frame with the ball bouncing on a tower top and a block sliding past it, next to 100 or 100,000 boxes
/// in the rest of the tower below. The frame should cost the same however tall the tower grows.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float BLOCK_HEIGHT = 0.5f;

    private HeadlessHost _small = null!;
    private HeadlessHost _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        _small = Build(100);
        _large = Build(100_000);
    }

    [Benchmark(Baseline = true)]
    public void FrameWith100Boxes() => _small.Step();

    [Benchmark]
    public void FrameWith100000Boxes() => _large.Step();

    private static HeadlessHost Build(int farBoxes)
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.ActiveScene;
        for (var i = 0; i < 6; i++)
        {
            AddBlock(scene, new Vector3(0f, -i * BLOCK_HEIGHT, 0f), i * 15f);
        }

        // The rest of the tower, well below the ball.
        for (var i = 0; i < farBoxes; i++)
        {
            AddBlock(scene, new Vector3(0f, -10f - i * BLOCK_HEIGHT, 0f), i * 7f);
        }

        var slider = AddBlock(scene, new Vector3(-4f, BLOCK_HEIGHT * 2f, 3f), 0f);
        slider.AddComponent<PingPongSlide>();

        var ball = scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var bouncer = ball.AddComponent<BouncingBall>();

        host.RunSeconds(3.0);
        if (bouncer.Landings < 2)
        {
            throw new InvalidOperationException($"The ball did not bounce ({bouncer.Landings} landings)");
        }

        return host;
    }

    private static GameObject AddBlock(Scene scene, Vector3 position, float yawDegrees)
    {
        var block = scene.CreateObject("block");
        block.Transform.Position = position;
        block.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        block.AddComponent<BoxCollider>().Size = new Vector3(2f, BLOCK_HEIGHT, 2f);
        return block;
    }
}
