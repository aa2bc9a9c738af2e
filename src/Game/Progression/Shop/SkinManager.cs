using System.Globalization;
using Engine;
using Gameplay;

namespace Progression.Shop;

/// <summary>
/// Sits on the ball and swaps its visual for the chosen skin's; the chosen skin is remembered as the current one.
/// The seasonal skin brings its own menu background, and leaving it brings the default one back.
/// </summary>
public sealed class SkinManager : Component
{
    private IReadOnlyList<SkinTemplate> _skins = [];

    /// <summary>The skin visuals, indexed by skin id.</summary>
    public IReadOnlyList<SkinTemplate> Skins { get => _skins; set => _skins = value ?? []; }

    /// <summary>The scene dressing that switches the menu background.</summary>
    public UIGeneration? UiGenerator { get; set; }

    /// <summary>The ball's current visual; when unset, the first mesh among the ball's children.</summary>
    public GameObject? SkinVisual { get; set; }

    /// <summary>Raised once a skin is on the ball, with its id (the scene recolours the trail).</summary>
    public event Action<uint>? SkinShown;

    /// <summary>Shows skin <paramref name="id"/> on the ball and makes it the current skin; an id without a visual is ignored.</summary>
    public void SetSkin(uint id)
    {
        if (SkinVisual is null || SkinVisual.IsDestroyed)
        {
            SkinVisual = FindVisual();
        }

        if (id >= (uint)_skins.Count)
        {
            return;
        }

        var template = _skins[(int)id];
        var position = SkinVisual?.Transform.Position ?? Transform.Position;
        var visual = GameObject.Scene.CreateObject(template.Name, Transform);
        visual.Transform.Position = position;
        visual.Transform.Rotation = template.Rotation;
        visual.Transform.LocalScale = template.Scale;
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = template.Mesh;
        renderer.Material = template.Material;

        var old = SkinVisual;
        SkinVisual = visual;
        if (old is not null)
        {
            // Off the ball at once: the destruction only happens at the end of the frame, and until then a search
            // for the ball's mesh (the splash colour) must find the new visual.
            old.SetActive(false);
            old.Transform.SetParent(null, worldPositionStays: true);
            old.Destroy();
        }

        var player = PlayerData.Instance;
        var previous = player.CurrentSkin;
        Log.Info(previous.ToString(CultureInfo.InvariantCulture) + " " + id.ToString(CultureInfo.InvariantCulture));
        var seasonal = (uint)Constants.HALLOWWEN_SKIN_ID;
        if (previous == seasonal && id != seasonal)
        {
            UiGenerator?.SetDefaultBackground();
        }

        if (id == seasonal)
        {
            UiGenerator?.SetHalloweenBackground();
        }

        player.CurrentSkin = id;
        SkinShown?.Invoke(id);
    }

    protected override void Start() => SetSkin(PlayerData.Instance.CurrentSkin);

    private GameObject? FindVisual()
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } renderer)
            {
                return renderer.GameObject;
            }
        }

        return null;
    }
}
