/*
 * Assembles the playable scene in code, with one MainSceneParts object as the shared store that
 * each step fills and later steps read. Build runs the steps in a fixed order: managers, world,
 * UI, then the cross-references, and only then switches the roots on. References that point both
 * ways are closed by whichever step comes after both ends exist. Behaviour between components is
 * joined by delegates, such as the skin, impact and block events, whose lambdas look up their
 * objects when they fire.
 */
using System.Numerics;
using Art;
using Configs;
using Engine;
using Engine.UI;
using Gameplay;
using Progression;
using Progression.Shop;
using Progression.Statistics;
using Screens;
using Screens.Hud;
using Screens.Offers;
using Screens.Restart;
using Screens.Start;
using Screens.Widgets;
using Screens.Win;
using Services.Audio;

namespace Scenes.Main;

/// <summary>
/// Builds the main scene: the camera that follows the tower, light and sky, the start platform, the block spawner,
/// the ball, the scene's managers and the screens, then wires the events that no component connects by itself.
/// Every root is built switched off and switched on once everything is connected, so each component wakes up with
/// its references in place.
/// </summary>
public static class MainSceneBuilder
{
    /// <summary>
    /// The order is a dependency chain. BuildWorld takes the sound, screen, constants and
    /// background managers from parts, BuildUi needs the spawner and the camera, and Wire needs the
    /// UltraBoost and CoinsUI that BuildUi stores. Moving a step up hands null references to the
    /// components it sets up.
    /// </summary>
    public static void Build(Scene scene)
    {
        var parts = new MainSceneParts { Scene = scene };
        BuildManagers(parts);
        BuildWorld(parts);
        BuildUi(parts);
        Wire(parts);
        // Runs after Wire because Wire creates a root too, the win flow. GameStarter, for one,
        // checks its scene references in Awake, so switching a root on before its wiring is done
        // would fail there. Roots go on one at a time: while one wakes, those later in the list
        // are still off.
        foreach (var root in parts.PendingRoots)
        {
            root.SetActive(true);
        }
    }

    /// <summary>
    /// Comes first because it needs nothing from the other steps. What depends on the camera,
    /// spawner, ball or canvas is left unset here and filled in by the later steps.
    /// </summary>
    private static void BuildManagers(MainSceneParts parts)
    {
        parts.ConstantsLoader = parts.CreateRoot("Constants").AddComponent<ConstantsLoader>();

        var soundObject = parts.CreateRoot("Sound Manager");
        // The source shares the object with the SoundManager and must stay silent when the root is
        // switched on, hence PlayOnAwake off.
        soundObject.AddComponent<AudioSource>().PlayOnAwake = false;
        var sound = soundObject.AddComponent<SoundManager>();
        sound.JumpSound = GameSounds.Jump;
        sound.SplashSound = GameSounds.Splash;
        sound.UltimateSound = GameSounds.Ultimate;
        sound.WinSound = GameSounds.Win;
        parts.SoundManager = sound;

        // Lives apart from the spawner, which is switched off at the end of a level while its glide goes on.
        parts.CameraMover = parts.CreateRoot("Camera Mover").AddComponent<AnimatedMover>();

        var screensObject = parts.CreateRoot("Screen Manager");
        var screens = screensObject.AddComponent<ScreenManager>();
        screens.FinalCameraPosition = SceneValues.FinalCameraPosition;
        parts.ScreenManager = screens;
        // Its pieces share its object, each doing one of the screens' jobs.
        screens.Labels = parts.Labels = screensObject.AddComponent<StartScreenLabels>();
        screens.ContinueOffer = parts.ContinueOffer = screensObject.AddComponent<ContinueOffer>();
        screens.BonusLevelOffer = parts.BonusLevelOffer = screensObject.AddComponent<BonusLevelOffer>();
        screens.InfiniteLevelOffer = parts.InfiniteLevelOffer = screensObject.AddComponent<InfiniteLevelOffer>();
        parts.CreateRoot("Game Starter").AddComponent<GameStarter>().ScreenManager = screens;

        // The background manager shares this object: the tile upgrade grows the background it finds beside itself.
        var statisticsObject = parts.CreateRoot("Statistics");
        var statistics = statisticsObject.AddComponent<StatisticsManager>();
        // This is the same score object that the HUD label shows and that the block handler in
        // Wire adds to, so the three cannot drift apart.
        statistics.CurrentScore = parts.Score;
        statistics.ScreenManager = screens;
        statistics.SoundManager = sound;
        parts.Statistics = statistics;
        screens.StatsManager = statistics;
        parts.ContinueOffer.StatsManager = statistics;

        // Its BackgroundParent is still missing here, since the camera it points to is created in
        // BuildWorld.
        var backgrounds = statisticsObject.AddComponent<BackgroundManager>();
        backgrounds.BackgroundTemplates = BackgroundObjects.CreateTemplates();
        backgrounds.StartScale = BackgroundObjects.StartScales();
        backgrounds.FinalScale = BackgroundObjects.FinalScales();
        parts.BackgroundManager = backgrounds;
    }

    private static void BuildWorld(MainSceneParts parts)
    {
        var scene = parts.Scene;

        var spawnerObject = parts.CreateRoot("Block Spawner");
        // Must be set before the camera snaps below, because the snap reads the spawner's position
        // as its target.
        spawnerObject.Transform.Position = new Vector3(0f, ConstantsLoader.BLOCK_START_HEIGHT, 0f);
        var spawner = spawnerObject.AddComponent<BlockSpawner>();
        parts.Spawner = spawner;

        // The camera follows the spawner rather than riding on it: the spawner is switched off between levels.
        var cameraObject = parts.CreateRoot("Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = SceneValues.CAMERA_FIELD_OF_VIEW;
        camera.BackgroundColor = MainScene.SkyBottom;
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SceneValues.CAMERA_PITCH_DEGREES * MathF.PI / 180f);
        var follow = cameraObject.AddComponent<CameraFollow>();
        follow.Target = spawnerObject.Transform;
        follow.Offset = SceneValues.CameraOffset;
        // Places the camera at the spawner's position plus the offset, so the first frames don't
        // ease in from wherever the new object stood. The ball is not assigned yet, so the snap
        // adds no lift.
        follow.SnapToTarget();
        parts.Camera = camera;
        parts.BackgroundManager.BackgroundParent = cameraObject.Transform;

        var sky = parts.CreateRoot("Sky").AddComponent<SkyGradient>();
        sky.Top = MainScene.SkyTop;
        sky.Bottom = MainScene.SkyBottom;

        var lightObject = parts.CreateRoot("Directional Light");
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 1.05f;
        light.AmbientColor = new Color(0.58f, 0.6f, 0.72f);
        light.GroundAmbientColor = new Color(0.34f, 0.3f, 0.36f);
        lightObject.Transform.EulerAngles = new Vector3(48f, -32f, 0f);

        parts.StartPlatform = BuildPlatform(parts);
        // BuildBall reads the spawner, the screen manager, the sound manager and the constants
        // loader from parts, so it has to follow their creation. The skin manager's UiGenerator is
        // set further down, once the dressing exists.
        parts.Ball = BuildBall(parts);
        follow.Ball = parts.Ball.Transform;
        follow.BallBody = parts.Ball.GetComponent<Rigidbody>();
        // Passes the method, not its result: the camera asks again each frame and rises with the
        // ball only while the answer is true. Left null, it would follow the ball all the time.
        follow.FollowBall = parts.Spawner.IsBonusJumpActive;

        var dressing = parts.CreateRoot("Scene Dressing").AddComponent<UIGeneration>();
        dressing.BackgroundImage = sky;
        dressing.StartPlatform = parts.StartPlatform;
        dressing.Images = BackgroundPictures.Normal();
        dressing.BonusBackgroundImages = BackgroundPictures.Bonus();
        dressing.HalloweenImage = BackgroundPictures.Halloween;
        dressing.Materials = PlatformLooks.CreateMaterials();
        var size = SceneValues.BlockSize;
        dressing.Blocks = BlockLooks.CreateTemplates(size.X, size.Y, size.Z)
            .Select(template => template with { Speed = SceneValues.BLOCK_SPEED })
            .ToList();
        // The dressing and the spawner refer to each other; the other half is spawner.UIGeneration
        // below.
        dressing.CreateBlocks = spawner;
        dressing.BonusLevelDefaultBlocks = BlockLooks.CreateBonusLevelDefaultMaterials();
        dressing.BonusLevelHyperJumpBlocks = BlockLooks.CreateBonusLevelHyperJumpMaterials();
        parts.UIGeneration = dressing;
        parts.Ball.GetComponent<SkinManager>()!.UiGenerator = dressing;

        spawner.Ball = parts.Ball;
        // The dressing hands over the drawn template at its start; this one only stands in until then.
        spawner.BlockTemplate = dressing.Blocks[0];
        spawner.AnimatedMover = parts.CameraMover;
        spawner.FinishBlockMaterial = BlockLooks.CreateFinishBlockMaterial();
        spawner.SoundManager = parts.SoundManager;
        spawner.ScreenManager = parts.ScreenManager;
        spawner.ConstantsLoader = parts.ConstantsLoader;
        spawner.UIGeneration = dressing;
        spawner.BlockColorHueIncrement = SceneValues.BLOCK_HUE_STEP;
        spawner.BonusBlockRotationAngle = SceneValues.BONUS_BLOCK_ROTATION_ANGLE;
        spawner.CameraDistanceCoefficient = SceneValues.CAMERA_DISTANCE_COEFFICIENT;

        parts.LevelCompleteParticles = EffectsBuilder.CreateLevelCompleteBurst(scene);
        // This is the lead system of the confetti; the other colours are followers in the
        // ParticleGroup on the same object.
        parts.ScreenManager.Particles = parts.LevelCompleteParticles;
    }

    private static GameObject BuildPlatform(MainSceneParts parts)
    {
        var platform = parts.CreateRoot("Start Platform");
        var height = SceneValues.PLATFORM_HEIGHT;
        var diameter = SceneValues.PLATFORM_RADIUS * 2f;
        // The position is the cylinder's centre, so it lies half a height below the wanted top.
        // With a height of 2, the centre goes 1 unit under PLATFORM_TOP.
        platform.Transform.Position = new Vector3(0f, SceneValues.PLATFORM_TOP - height / 2f, 0f);
        platform.Transform.LocalScale = new Vector3(diameter, height, diameter);
        var renderer = platform.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cylinder;
        renderer.Material = PlatformLooks.CreateMaterials()[0];
        // The size is in local units and takes the platform's scale, so the box is as wide as the
        // diameter and its top face is level with the drawn one.
        platform.AddComponent<BoxCollider>().Size = Vector3.One;

        // A light band just under the top edge, so the pedestal reads as a stage for the tower; kept below the top
        // face so the two never fight over the same pixels.
        var rim = parts.Scene.CreateObject("Platform Rim", platform.Transform);
        // Dividing by height cancels the parent's vertical scale, giving a band 0.07 world units
        // thick whatever the platform's height. Its centre sits 0.05 below the top, so it spans
        // from 0.015 to 0.085 below it. The 1.05 makes it 5% wider than the platform, so it stands
        // out at the side.
        rim.Transform.LocalScale = new Vector3(1.05f, 0.07f / height, 1.05f);
        rim.Transform.LocalPosition = new Vector3(0f, 0.5f - 0.05f / height, 0f);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.Mesh = Mesh.Cylinder;
        rimRenderer.Material = new Material("Platform Rim", new Color(1f, 1f, 1f)) { Glossiness = 0.5f };
        return platform;
    }

    private static BallMovement BuildBall(MainSceneParts parts)
    {
        var ball = parts.CreateRoot("Ball");
        ball.Transform.Position = SceneValues.BallStartPosition;
        ball.Transform.LocalScale = new Vector3(SceneValues.BALL_SCALE);
        // The visual is a child the skin manager swaps; it starts as the current skin so the first frame already wears it.
        var skinLooks = SkinLooks.CreateTemplates();
        // A stored skin outside the template list falls back to the first: with 5 templates, 4 is
        // kept and 5 becomes 0. The list therefore needs at least one entry.
        var skinId = PlayerData.Instance.CurrentSkin < (uint)skinLooks.Count ? PlayerData.Instance.CurrentSkin : 0u;
        var visual = parts.Scene.CreateObject(skinLooks[(int)skinId].Name, ball.Transform);
        visual.Transform.Rotation = skinLooks[(int)skinId].Rotation;
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = skinLooks[(int)skinId].Mesh;
        renderer.Material = skinLooks[(int)skinId].Material;
        // Half a unit in local space, so the world radius is half of BALL_SCALE.
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<CustomGravity>();
        var trail = EffectsBuilder.AddTrail(ball, SkinLooks.KeyColourOf(skinId));
        var skins = ball.AddComponent<SkinManager>();
        skins.Skins = skinLooks;
        skins.SkinVisual = visual;
        // Recolours the trail when the skin changes but keeps each end's own alpha, 0.55 at the
        // ball and 0 at the tail as AddTrail set them. Assigning the plain colour would lose the
        // fade.
        skins.SkinShown += id =>
        {
            var colour = SkinLooks.KeyColourOf(id);
            trail.StartColor = colour.WithAlpha(trail.StartColor.A);
            trail.EndColor = colour.WithAlpha(trail.EndColor.A);
        };
        // The result isn't kept because the system is found through the ball's hierarchy as the
        // first one there. Another particle system placed under the ball before it would take its
        // place.
        EffectsBuilder.AddUltimateParticles(ball);
        var burst = EffectsBuilder.CreateLossBurst(parts);
        skins.SkinShown += id => burst.StartColor = SkinLooks.KeyColourOf(id);
        // Colours the burst for the starting skin; the handler above covers the skins shown later.
        burst.StartColor = SkinLooks.KeyColourOf(skinId);

        var splashes = ball.AddComponent<SplashSpawner>();
        splashes.Ball = ball;
        // Hands over the factory method itself, so the spawner can create marks when it needs
        // them.
        splashes.SplashTemplate = EffectsBuilder.CreateSplash;
        splashes.SplashCount = SceneValues.SPLASH_COUNT;

        var impact = ball.AddComponent<LossImpact>();
        impact.ScreenManager = parts.ScreenManager;
        // A delegate rather than a stored object, because the skin manager replaces the visual and
        // a saved reference would go stale.
        impact.BallVisual = () => skins.SkinVisual;
        impact.Burst = burst;
        impact.BallBody = ball.GetComponent<Rigidbody>();
        impact.SoundManager = parts.SoundManager;
        // The shake lasts as long as the impact and fades in real time, so slowed or frozen game
        // time does not stretch it.
        impact.Struck += () => parts.Camera.GetComponent<CameraFollow>()?.Shake(SceneValues.LOSS_SHAKE_AMPLITUDE, LossImpact.IMPACT_SECONDS);

        var movement = ball.AddComponent<BallMovement>();
        movement.LossImpact = impact;
        movement.BlockSpawner = parts.Spawner;
        movement.ScreenManager = parts.ScreenManager;
        movement.SplashSpawner = splashes;
        movement.ConstantsLoader = parts.ConstantsLoader;
        movement.SoundManager = parts.SoundManager;
        movement.JumpSpeed = SceneValues.JUMP_SPEED;
        movement.BonusJumpSpeed = SceneValues.BONUS_JUMP_SPEED;
        movement.UltimateCameraZPosition = SceneValues.ULTIMATE_CAMERA_Z_POSITION;
        return movement;
    }

    private static void BuildUi(MainSceneParts parts)
    {
        var canvasObject = parts.CreateRoot("Canvas");
        canvasObject.AddComponent<RectTransform>();
        parts.Canvas = canvasObject.AddComponent<Canvas>();
        parts.Canvas.FitColumn = true;
        var canvas = canvasObject.Transform;
        var screens = parts.ScreenManager;

        // Later children of the canvas draw over earlier ones, so the order of these calls is also
        // the stacking order.
        parts.Labels.LevelProgressBar = HudBuilder.BuildLevelProgressBar(canvas, parts.Labels, out var completionBar);
        parts.Spawner.LevelCompletionBar = completionBar;
        parts.Labels.MainMenuScoreLabel = HudBuilder.BuildScoreLabel(canvas, parts.Score);
        screens.UiCanvas = HudBuilder.BuildGameScreen(canvas, parts);
        parts.UltraBoost = HudBuilder.BuildUltraBoost(canvas);
        screens.MainMenuUICanvas = StartScreenBuilder.Build(canvas, parts);
        screens.ShopCanvas = ShopScreenBuilder.Build(canvas, parts);
        screens.WinScreenCanvas = WinScreenBuilder.Build(canvas, parts);
        screens.RestartCanvas = RestartScreenBuilder.Build(canvas, parts);
        // Last, so the balance shows over the shop, win and restart screens.
        screens.CoinsUI = HudBuilder.BuildCoinsUi(canvas, out var coinsText);
        parts.Statistics.CoinsText = coinsText;

        canvasObject.AddComponent<KeyboardShortcuts>().AddMainSceneLayers(canvas);

        var upgradeButton = parts.Labels.UpgradeButton.GetComponent<RectTransform>()!;
        // Needs the camera from BuildWorld, which the effect uses to place itself in front of the
        // button.
        screens.UpgradeButtonParticles = EffectsBuilder.CreateUpgradeSparkle(parts.Scene, parts.Camera, upgradeButton);
    }

    // The references between the roots, and the events no component connects by itself.
    private static void Wire(MainSceneParts parts)
    {
        var screens = parts.ScreenManager;
        screens.BlockSpawner = parts.Spawner;
        screens.Ball = parts.Ball;

        var continueOffer = parts.ContinueOffer;
        continueOffer.ScreenManager = screens;
        continueOffer.BlockSpawner = parts.Spawner;

        var bonus = parts.BonusLevelOffer;
        bonus.ScreenManager = screens;
        bonus.BonusLevelIndicator = parts.Labels.BonusLevelIndicator;
        bonus.BlockSpawner = parts.Spawner;
        bonus.SoundManager = parts.SoundManager;
        bonus.UiGeneration = parts.UIGeneration;

        var endless = parts.InfiniteLevelOffer;
        endless.ScreenManager = screens;
        endless.LevelProgressBar = parts.Labels.LevelProgressBar;
        endless.BlockSpawner = parts.Spawner;
        endless.SoundManager = parts.SoundManager;

        var ultraBoost = parts.UltraBoost;
        ultraBoost.ScreenManager = screens;
        ultraBoost.BallMovement = parts.Ball;
        ultraBoost.BlockSpawner = parts.Spawner;
        ultraBoost.SoundManager = parts.SoundManager;
        // Takes the ball twice: BallMovement is the component, Ball the object carrying it.
        ultraBoost.Ball = parts.Ball.GameObject;

        // Every placed block is a point, times the player's multiplier; the first one also retires the hold tutorial.
        var tutorial = parts.HoldTutorial;
        parts.Spawner.OnBlockSpawned += () =>
        {
            parts.Score.Add(1);
            // Runs for each block, not just the first; switching off an object that is already off
            // changes nothing, so no flag is needed.
            tutorial.SetActive(false);
        };

        // Joins the win screen's coin flight to the balance display, so both must have been built
        // by BuildUi.
        WinScreenBuilder.ConnectCoinCounter(parts.WinScreen.CoinFlight, screens.CoinsUI);
        var win = parts.CreateRoot("Level Win Flow").AddComponent<LevelWinFlow>();
        win.Ball = parts.Ball;
        win.ScreenManager = screens;
        win.WinScreen = parts.WinScreen;
        win.Statistics = parts.Statistics;
        win.RunReporter = parts.RunReporter;
    }
}
