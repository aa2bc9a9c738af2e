using System.Numerics;
using Art;
using Configs;
using Engine;

namespace Scenes.Main;

/// <summary>The scene's effects: the ball's trail and ultra-boost sparks, splash marks, the level-complete burst and the upgrade sparkle.</summary>
public static class EffectsBuilder
{
    private static readonly Color[] _confettiColours =
    [
        Color.FromHex("#FFD23F"), Color.FromHex("#FF4F8B"), Color.FromHex("#3DDC84"), Color.FromHex("#4D9DE0"), Color.White,
    ];

    /// <summary>A comet tail in the ball's colour, fading to nothing.</summary>
    public static TrailRenderer AddTrail(GameObject ball, Color colour)
    {
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = SceneValues.TRAIL_SECONDS;
        trail.Width = SceneValues.BALL_SCALE * 0.8f;
        trail.EndWidth = 0f;
        trail.StartColor = colour.WithAlpha(0.55f);
        trail.EndColor = colour.WithAlpha(0f);
        trail.MinVertexDistance = 0.05f;
        trail.Material = new Material("Ball Trail") { Unlit = true, Transparent = true };
        return trail;
    }

    /// <summary>The ultra-boost sparks: the first particle system under the ball, which a bonus jump plays.</summary>
    public static ParticleSystem AddUltimateParticles(GameObject ball)
    {
        var go = ball.Scene.CreateObject("Ultimate Particles", ball.Transform);
        var particles = go.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.Duration = 0.6f;
        particles.EmissionRate = 50f;
        particles.Bursts.Add(new ParticleBurst(0f, 40));
        particles.Shape = ParticleShape.Sphere;
        particles.ShapeRadius = 0.5f;
        particles.StartSpeed = new FloatRange(1.5f, 4.5f);
        particles.StartLifetime = new FloatRange(0.4f, 0.9f);
        particles.StartSize = new FloatRange(0.12f, 0.3f);
        particles.SizeOverLifetime = 0f;
        particles.StartColor = Color.FromHex("#FFF3A3");
        particles.ColorOverLifetime = Color.FromHex("#FF4F8B").WithAlpha(0f);
        particles.Gravity = new Vector3(0f, -3f, 0f);
        particles.MaxParticles = 200;
        particles.Material = new Material("Ultimate Sparks") { Unlit = true, Transparent = true };
        return particles;
    }

    /// <summary>The ball's pieces on a side hit: a quick burst in real time, so it plays out whatever the game's speed.</summary>
    public static ParticleSystem CreateLossBurst(MainSceneParts parts)
    {
        var particles = parts.CreateRoot("Loss Burst").AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.UseUnscaledTime = true;
        particles.Duration = 0.1f;
        particles.EmissionRate = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 36));
        particles.Shape = ParticleShape.Sphere;
        particles.ShapeRadius = 0.35f;
        particles.StartSpeed = new FloatRange(3f, 7f);
        particles.StartLifetime = new FloatRange(0.35f, 0.7f);
        particles.StartSize = new FloatRange(0.12f, 0.28f);
        particles.SizeOverLifetime = 0.2f;
        particles.StartColor = Color.White;
        particles.ColorOverLifetime = Color.White.WithAlpha(0f);
        particles.Gravity = new Vector3(0f, -12f, 0f);
        particles.MaxParticles = 64;
        particles.Material = new Material("Loss Pieces") { Unlit = true, Transparent = true };
        return particles;
    }

    /// <summary>One splash mark: a flat paint splat (a quad facing -z, laid flat by the spawner) with a few droplets.</summary>
    public static GameObject CreateSplash(Scene scene)
    {
        var splash = scene.CreateObject("Splash");
        splash.Transform.LocalScale = new Vector3(SceneValues.SPLASH_SIZE);
        var sprite = splash.AddComponent<MeshRenderer>();
        sprite.Mesh = Mesh.Quad;
        sprite.CastShadow = false;
        sprite.Material = new Material("Splash") { Texture = UiArt.Splat, Transparent = true, Glossiness = 0.6f };

        var dropletsObject = scene.CreateObject("Splash Droplets", splash.Transform);
        // Undo the mark's lie-flat turn so the droplets spray upwards from the block.
        dropletsObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var droplets = dropletsObject.AddComponent<ParticleSystem>();
        droplets.PlayOnAwake = false;
        droplets.Loop = false;
        droplets.Duration = 0.1f;
        droplets.EmissionRate = 0f;
        droplets.Bursts.Add(new ParticleBurst(0f, 10));
        droplets.Shape = ParticleShape.Cone;
        droplets.ShapeRadius = 0.2f;
        droplets.ConeAngle = 70f;
        droplets.StartSpeed = new FloatRange(1.2f, 2.6f);
        droplets.StartLifetime = new FloatRange(0.25f, 0.45f);
        droplets.StartSize = new FloatRange(0.05f, 0.11f);
        droplets.SizeOverLifetime = 0.3f;
        droplets.Gravity = new Vector3(0f, -12f, 0f);
        droplets.MaxParticles = 40;
        droplets.Material = new Material("Splash Droplets") { Unlit = true, Transparent = true };
        return splash;
    }

    /// <summary>The level-complete burst: confetti of five colours, moved to the tower top and played by the win flow.</summary>
    public static ParticleSystem CreateLevelCompleteBurst(Scene scene, Transform? parent = null)
    {
        var go = scene.CreateObject("Level Complete Particles", parent);
        var lead = ConfigureConfetti(go.AddComponent<ParticleSystem>(), _confettiColours[0]);
        var group = go.AddComponent<ParticleGroup>();
        group.Lead = lead;
        for (var i = 1; i < _confettiColours.Length; i++)
        {
            var child = scene.CreateObject("Confetti " + i, go.Transform);
            group.Followers.Add(ConfigureConfetti(child.AddComponent<ParticleSystem>(), _confettiColours[i]));
        }

        return lead;
    }

    /// <summary>The upgrade button's sparkle: gold stars drawn in front of the camera where the button is on screen.</summary>
    public static ParticleSystem CreateUpgradeSparkle(Scene scene, Camera camera, Engine.UI.RectTransform anchor)
    {
        var go = scene.CreateObject("Upgrade Button Particles");
        var effect = go.AddComponent<ScreenAnchoredEffect>();
        effect.Camera = camera;
        effect.Anchor = anchor;
        var particles = go.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.Duration = 0.2f;
        particles.EmissionRate = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 36));
        particles.Shape = ParticleShape.Sphere;
        particles.ShapeRadius = 0.15f;
        particles.StartSpeed = new FloatRange(0.6f, 1.8f);
        particles.StartLifetime = new FloatRange(0.35f, 0.7f);
        particles.StartSize = new FloatRange(0.05f, 0.12f);
        particles.SizeOverLifetime = 0f;
        particles.StartColor = Color.FromHex("#FFF0B3");
        particles.ColorOverLifetime = UiPalette.Gold.WithAlpha(0f);
        // Real time: the sparkle plays on the start screen whatever the game's time scale.
        particles.UseUnscaledTime = true;
        particles.MaxParticles = 80;
        particles.Material = new Material("Upgrade Sparkle") { Unlit = true, Transparent = true };
        return particles;
    }

    private static ParticleSystem ConfigureConfetti(ParticleSystem particles, Color colour)
    {
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.Duration = 0.3f;
        particles.EmissionRate = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 30));
        particles.Shape = ParticleShape.Cone;
        particles.ShapeRadius = 0.8f;
        particles.ConeAngle = 60f;
        // Big and fast: the camera is backing off to the overview while they fly, some 30 units away.
        particles.StartSpeed = new FloatRange(8f, 17f);
        particles.StartLifetime = new FloatRange(1.6f, 2.6f);
        particles.StartSize = new FloatRange(0.6f, 1.2f);
        particles.SizeOverLifetime = 0.5f;
        particles.StartColor = colour;
        particles.ColorOverLifetime = colour.WithAlpha(0f);
        particles.Gravity = new Vector3(0f, -9f, 0f);
        // Real time: the win screen may freeze the game, the party goes on.
        particles.UseUnscaledTime = true;
        particles.MaxParticles = 60;
        particles.Material = new Material("Confetti") { Unlit = true, Transparent = true };
        return particles;
    }
}
