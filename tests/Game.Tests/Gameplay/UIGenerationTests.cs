/*
 * Checks how a scene picks its background picture and block materials on load, and how they change
 * for bonus levels and the seasonal skin. Build is registered as scene 0, so each Load makes a new
 * sky, platform and dressing from the shared static pictures and materials, and Assert.Same can
 * compare by reference. The player's current skin is process-wide state that steers the choice, so
 * tests set it before they call Load.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Gameplay;
using Progression;

namespace Game.Tests.Gameplay;

/// <summary>
/// Tests here write to the process-wide PlayerData, so they must not run beside others that use it.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class UIGenerationTests : IDisposable
{
    /// <summary>
    /// The fourth picture is used only when a test raises _pictureCount; the first three pair by
    /// index with _platforms.
    /// </summary>
    private static readonly Texture2D[] _pictures = [Picture("Lagoon"), Picture("Dusk"), Picture("Ember"), Picture("Extra")];
    private static readonly Texture2D[] _bonusPictures = [Picture("Bonus A"), Picture("Bonus B")];
    private static readonly Texture2D _halloween = Picture("Halloween");
    private static readonly Material[] _platforms = [new("Lagoon Platform"), new("Dusk Platform"), new("Ember Platform")];
    private static readonly Material[] _bonusDefault = [new("Bonus Mint"), new("Bonus Sky")];
    private static readonly Material[] _bonusHyper = [new("Hyper Magenta"), new("Hyper Cyan")];

    /// <summary>
    /// Constructing it points PlayerData at a fresh folder, which must happen before a test touches
    /// PlayerData.Instance.
    /// </summary>
    private readonly SaveFolder _save = new();
    private readonly HeadlessHost _host = new();
    private int _pictureCount = 3;
    /// <summary>
    /// One generator serves all loads of a test, so its sequence runs on from load to load. A new
    /// one seeded with 5 in Build would repeat the same draw each time.
    /// </summary>
    private GameRandom _random = new(5);

    public UIGenerationTests()
    {
        _host.Runtime.Scenes.Register(0, "Dressed", Build);
    }

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// Looked up on each use, because a load replaces the component and a kept reference would
    /// point to the previous scene's one.
    /// </summary>
    private UIGeneration Dressing => _host.Runtime.FindObjectOfType<UIGeneration>()!;

    private SkyGradient Sky => _host.Runtime.FindObjectOfType<SkyGradient>()!;

    [Fact]
    public void With_the_seasonal_skin_every_load_shows_the_seasonal_picture_and_another_skin_brings_a_normal_one_back()
    {
        // Four loads in a row make it unlikely that a random draw would show the seasonal picture
        // by luck.
        PlayerData.Instance.CurrentSkin = (uint)Constants.HALLOWWEN_SKIN_ID;
        for (var load = 0; load < 4; load++)
        {
            Load();
            Assert.Same(_halloween, Sky.Texture);
        }

        PlayerData.Instance.CurrentSkin = 3;
        Load();

        Assert.Same(_pictures[Dressing.SceneNum], Sky.Texture);
    }

    [Fact]
    public void Each_load_draws_a_picture_and_the_platform_material_of_the_same_index()
    {
        // Collects the drawn indices to prove that all three turn up; the fixed seed makes the 30
        // draws repeatable.
        var seen = new HashSet<int>();
        for (var load = 0; load < 30; load++)
        {
            Load();
            var index = Dressing.SceneNum;
            seen.Add(index);
            Assert.Same(_pictures[index], Sky.Texture);
            Assert.Same(_platforms[index], _host.Runtime.Find("Start Platform")!.GetComponent<MeshRenderer>()!.Material);
        }

        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void Pictures_beyond_the_three_starting_hues_are_never_drawn()
    {
        // Must be set before Load, since Build reads the count when the scene is built. Index 3
        // then exists in the list but must not be drawn.
        _pictureCount = 4;
        using var log = Log.Capture();

        for (var load = 0; load < 40; load++)
        {
            Load();
            Assert.InRange(Dressing.SceneNum, 0, 2);
        }

        Assert.Contains("UIGeneration has 4 background pictures but only 3 starting hues; only the first 3 are used", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_bonus_picture_and_materials_stay_the_same_for_the_whole_load()
    {
        Load();
        var dressing = Dressing;

        dressing.SetBonusBackground();
        Assert.Same(_bonusPictures[dressing.BonusSceneNum], Sky.Texture);
        var hyper = dressing.GetBonusLevelHyperJumpBlockMaterial();
        var plain = dressing.GetBonusLevelDefaultBlockMaterial();
        Assert.Contains(hyper, _bonusHyper);
        Assert.Contains(plain, _bonusDefault);
        // With two materials in each list, a fresh even draw on each call would match ten times
        // running only once in 1024.
        for (var i = 0; i < 10; i++)
        {
            Assert.Same(hyper, dressing.GetBonusLevelHyperJumpBlockMaterial());
            Assert.Same(plain, dressing.GetBonusLevelDefaultBlockMaterial());
        }

        dressing.SetDefaultBackground();
        Assert.Same(_pictures[dressing.SceneNum], Sky.Texture);
        dressing.SetHalloweenBackground();
        Assert.Same(_halloween, Sky.Texture);
    }

    [Fact]
    public void Empty_lists_leave_the_scene_as_it_was_and_give_no_materials()
    {
        // Builds directly in the host's current scene instead of through Load, so that only the
        // sky is assigned and the lists keep their defaults.
        var scene = _host.Scene;
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        var dressing = scene.CreateObject("Dressing").AddComponent<UIGeneration>();
        dressing.BackgroundImage = sky;
        _host.RunFrames(1);

        dressing.SetBonusBackground();
        dressing.SetHalloweenBackground();
        Assert.Null(sky.Texture);
        Assert.Null(dressing.GetBonusLevelDefaultBlockMaterial());
        Assert.Null(dressing.GetBonusLevelHyperJumpBlockMaterial());
    }

    private static Texture2D Picture(string name) => new(name, 1, 1);

    /// <summary>
    /// The extra frame lets the new scene run once before a test reads what was drawn.
    /// </summary>
    private void Load()
    {
        _host.LoadScene(0);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Called by the host on each load of scene 0. The lists are built anew each time, but their
    /// elements are the shared static objects.
    /// </summary>
    private void Build(Scene scene)
    {
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        var platform = scene.CreateObject("Start Platform");
        platform.AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder;
        var dressing = scene.CreateObject("Scene Dressing").AddComponent<UIGeneration>();
        dressing.Random = _random;
        dressing.BackgroundImage = sky;
        dressing.StartPlatform = platform;
        dressing.Images = _pictures.Take(_pictureCount).ToList();
        dressing.BonusBackgroundImages = [.. _bonusPictures];
        dressing.HalloweenImage = _halloween;
        dressing.Materials = [.. _platforms];
        dressing.BonusLevelDefaultBlocks = [.. _bonusDefault];
        dressing.BonusLevelHyperJumpBlocks = [.. _bonusHyper];
    }
}
