using Engine;
using Progression;

namespace Gameplay;

/// <summary>
/// Dresses each load of the game scene: draws the background picture, the start platform's material, the block
/// template, the tower's starting hue and the per-block turn, and holds the bonus-level block materials.
/// </summary>
public sealed class UIGeneration : Component
{
    // One starting hue per background picture, so each picture has a tower colour that suits it.
    private static readonly float[] _blockColorHue = { 0.54f, 0.75f, 0.01f };
    private static readonly int[] _blockRotationAngles = { 5, 10, 50 };

    private List<Texture2D> _images = new();
    private List<Texture2D> _bonusBackgroundImages = new();
    private List<Material> _materials = new();
    private List<BlockTemplate> _blocks = new();
    private List<Material> _bonusLevelDefaultBlocks = new();
    private List<Material> _bonusLevelHyperJumpBlocks = new();

    private int _sceneNum;
    private int _bonusSceneNum;
    private int randomDefaultmaterial;
    private int randomHyperJumpMaterial;
    private bool _drawn;

    public static IReadOnlyList<float> BlockColorHues => _blockColorHue;

    public static IReadOnlyList<int> BlockRotationAngles => _blockRotationAngles;

    /// <summary>The full-screen picture behind the 3D scene.</summary>
    public SkyGradient? BackgroundImage { get; set; }

    /// <summary>The platform under the tower; its mesh renderer (or its first child's) gets the drawn material.</summary>
    public GameObject? StartPlatform { get; set; }

    /// <summary>At most three: one per starting hue.</summary>
    public List<Texture2D> Images { get => _images; set => _images = value ?? new(); }

    public List<Texture2D> BonusBackgroundImages { get => _bonusBackgroundImages; set => _bonusBackgroundImages = value ?? new(); }

    public Texture2D? HalloweenImage { get; set; }

    /// <summary>One platform material per background picture, in the same order.</summary>
    public List<Material> Materials { get => _materials; set => _materials = value ?? new(); }

    public List<BlockTemplate> Blocks { get => _blocks; set => _blocks = value ?? new(); }

    public BlockSpawner? CreateBlocks { get; set; }

    public List<Material> BonusLevelDefaultBlocks { get => _bonusLevelDefaultBlocks; set => _bonusLevelDefaultBlocks = value ?? new(); }

    public List<Material> BonusLevelHyperJumpBlocks { get => _bonusLevelHyperJumpBlocks; set => _bonusLevelHyperJumpBlocks = value ?? new(); }

    /// <summary>Where the draws come from; tests set a seeded one.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;

    public int SceneNum => _sceneNum;

    public int BonusSceneNum => _bonusSceneNum;

    public void SetDefaultBackground()
    {
        EnsureDrawn();
        Show(_sceneNum < _images.Count ? _images[_sceneNum] : null);
    }

    public void SetHalloweenBackground()
    {
        EnsureDrawn();
        if (HalloweenImage is null)
        {
            SetDefaultBackground();
            return;
        }

        Show(HalloweenImage);
    }

    public void SetBonusBackground()
    {
        EnsureDrawn();
        if (_bonusSceneNum < _bonusBackgroundImages.Count)
        {
            Show(_bonusBackgroundImages[_bonusSceneNum]);
        }
    }

    /// <summary>The same material for the whole scene load; null when the list is empty.</summary>
    public Material? GetBonusLevelDefaultBlockMaterial()
    {
        EnsureDrawn();
        return randomDefaultmaterial < _bonusLevelDefaultBlocks.Count ? _bonusLevelDefaultBlocks[randomDefaultmaterial] : null;
    }

    /// <summary>The same material for the whole scene load; null when the list is empty.</summary>
    public Material? GetBonusLevelHyperJumpBlockMaterial()
    {
        EnsureDrawn();
        return randomHyperJumpMaterial < _bonusLevelHyperJumpBlocks.Count ? _bonusLevelHyperJumpBlocks[randomHyperJumpMaterial] : null;
    }

    protected override void Start()
    {
        if (PlayerData.Instance.CurrentSkin == (uint)Constants.HALLOWWEN_SKIN_ID)
        {
            SetHalloweenBackground();
        }
        else
        {
            SetDefaultBackground();
        }

        if (_sceneNum < _materials.Count && FindPlatformRenderer() is { } platform)
        {
            platform.Material = _materials[_sceneNum];
        }

        if (CreateBlocks is not null)
        {
            if (_blocks.Count > 0)
            {
                CreateBlocks.SetBlockTemplate(_blocks[Random.Range(0, _blocks.Count)]);
            }

            CreateBlocks.SetBlockColorHue(_blockColorHue[_sceneNum]);
            CreateBlocks.SetDefaultBlockRotationAngle(_blockRotationAngles[Random.Range(0, _blockRotationAngles.Length)]);
        }
    }

    // Drawn once per scene load, at start or at the first earlier call, so every caller sees the same choice.
    private void EnsureDrawn()
    {
        if (_drawn)
        {
            return;
        }

        _drawn = true;
        var pictures = _images.Count;
        if (pictures > _blockColorHue.Length)
        {
            // Only the first pictures have a starting hue; drawing a later one would leave the tower without a colour.
            Log.Warning($"UIGeneration has {pictures} background pictures but only {_blockColorHue.Length} starting hues; only the first {_blockColorHue.Length} are used");
            pictures = _blockColorHue.Length;
        }

        _sceneNum = Random.Range(0, pictures);
        _bonusSceneNum = Random.Range(0, _bonusBackgroundImages.Count);
        randomDefaultmaterial = Random.Range(0, _bonusLevelDefaultBlocks.Count);
        randomHyperJumpMaterial = Random.Range(0, _bonusLevelHyperJumpBlocks.Count);
    }

    private void Show(Texture2D? picture)
    {
        if (BackgroundImage is not null && picture is not null)
        {
            BackgroundImage.Texture = picture;
        }
    }

    private MeshRenderer? FindPlatformRenderer() =>
        StartPlatform?.GetComponent<MeshRenderer>() ?? StartPlatform?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
}
