using Engine;
using Engine.UI;
using Gameplay;
using Progression.Statistics;
using Screens;
using Screens.Offers;
using Screens.Restart;
using Screens.Start;
using Screens.Widgets;
using Screens.Win;
using Services.Audio;

namespace Scenes.Main;

/// <summary>What the main scene's builders make and hand each other, so the wiring can connect it all at the end.</summary>
public sealed class MainSceneParts
{
    public required Scene Scene { get; init; }

    /// <summary>The run's score, shared by the statistics, the score label and the block listener.</summary>
    public IntVariable Score { get; } = new();

    public ScreenManager ScreenManager { get; set; } = null!;

    /// <summary>The screen manager's pieces, on its object: each does one of the screens' jobs.</summary>
    public StartScreenLabels Labels { get; set; } = null!;

    public ContinueOffer ContinueOffer { get; set; } = null!;

    public BonusLevelOffer BonusLevelOffer { get; set; } = null!;

    public InfiniteLevelOffer InfiniteLevelOffer { get; set; } = null!;

    public WinScreen WinScreen { get; set; } = null!;

    public StatisticsManager Statistics { get; set; } = null!;

    public BackgroundManager BackgroundManager { get; set; } = null!;

    public SoundManager SoundManager { get; set; } = null!;

    public ConstantsLoader ConstantsLoader { get; set; } = null!;

    public AnimatedMover CameraMover { get; set; } = null!;

    public UIGeneration UIGeneration { get; set; } = null!;

    public Camera Camera { get; set; } = null!;

    public BlockSpawner Spawner { get; set; } = null!;

    public BallMovement Ball { get; set; } = null!;

    public GameObject StartPlatform { get; set; } = null!;

    public Canvas Canvas { get; set; } = null!;

    public UltraBoost UltraBoost { get; set; } = null!;

    public ParticleSystem LevelCompleteParticles { get; set; } = null!;

    /// <summary>The hold tutorial; it goes once the first block stands.</summary>
    public GameObject HoldTutorial { get; set; } = null!;

    public RunReporter RunReporter { get; set; } = null!;

    /// <summary>Root objects made inactive while they are filled in, switched on in this order once all is connected.</summary>
    public List<GameObject> PendingRoots { get; } = new();

    /// <summary>A root object that stays off until the whole scene is built, so every component wakes up fully wired.</summary>
    public GameObject CreateRoot(string name)
    {
        var go = Scene.CreateObject(name);
        go.SetActive(false);
        PendingRoots.Add(go);
        return go;
    }
}
