using Engine;
using Engine.UI;
using Progression.Shop;
using Screens.Restart;
using Screens.Start;
using Screens.Win;

namespace Screens;

/// <summary>
/// Enter and Escape on the desktop: Enter takes the plain path of whatever is in front (play, next level, no thanks,
/// the restart control, a free start), Escape goes back (leaves the shop, closes a dialog, declines an offer once its
/// no-thanks button shows). Neither ever takes an advert offer: a player who meant to go on must not land in an
/// advert. The key presses the very button a click would, so the flow's delays and stages hold: a button that is
/// not showing yet cannot be pressed. An advert over the game owns the input, so no key reaches these layers then.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    private readonly List<Layer> _layers = new();
    private readonly List<LayerNames> _names = new();
    private bool _resolved;

    /// <summary>Where the layers' objects are looked up, by name, once the scene is built.</summary>
    public Transform? Root { get; set; }

    /// <summary>The main scene's screens, front to back: the start screen's dialogs over it, the shop over the start screen.</summary>
    public KeyboardShortcuts AddMainSceneLayers(Transform root)
    {
        Root = root;
        return Add(StartScreenBuilder.BONUS_DIALOG, [StartScreenBuilder.BONUS_NO_BUTTON], [StartScreenBuilder.BONUS_NO_BUTTON])
            .Add(StartScreenBuilder.FORCE_CLICK_CANVAS, [StartScreenBuilder.INFINITE_LEVEL_BUTTON], [StartScreenBuilder.FORCE_CLOSE_BUTTON])
            .Add(ShopScreenBuilder.SHOP_SCREEN, [], [ShopScreenBuilder.SHOP_BACK_BUTTON])
            .Add(WinScreenBuilder.WIN_SCREEN, [WinScreenBuilder.NEXT_LEVEL_BUTTON, WinScreenBuilder.NO_THANKS_BUTTON], [WinScreenBuilder.NO_THANKS_BUTTON])
            .Add(RestartScreenBuilder.RESTART_SCREEN, [RestartScreenBuilder.RESTART_BUTTON], [RestartScreenBuilder.LOSE_IT_BUTTON])
            .Add(StartScreenBuilder.START_SCREEN, [StartScreenBuilder.PLAY_BUTTON], []);
    }

    /// <summary>
    /// Adds a layer, in front of the ones added after it: while <paramref name="layer"/> shows, Enter presses the
    /// first showing button of <paramref name="confirm"/> and Escape the first of <paramref name="back"/>, and the
    /// layers behind it take no keys.
    /// </summary>
    public KeyboardShortcuts Add(string layer, string[] confirm, string[] back)
    {
        _names.Add(new LayerNames(layer, confirm, back));
        _resolved = false;
        return this;
    }

    protected override void Update()
    {
        var enter = Input.GetKeyDown(Key.Enter);
        var escape = Input.GetKeyDown(Key.Escape);
        if (!enter && !escape)
        {
            return;
        }

        if (!_resolved)
        {
            Resolve();
        }

        foreach (var layer in _layers)
        {
            if (layer.Object is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                Press(enter ? layer.Confirm : layer.Back);
                return;
            }
        }
    }

    private static void Press(Button[] buttons)
    {
        foreach (var button in buttons)
        {
            if (button is { IsDestroyed: false } && button.GameObject.ActiveInHierarchy && button.Click())
            {
                return;
            }
        }
    }

    private void Resolve()
    {
        _layers.Clear();
        foreach (var names in _names)
        {
            var layer = FindDeep(names.Layer);
            if (layer is null)
            {
                Log.Warning($"Keyboard shortcuts: no '{names.Layer}'");
                continue;
            }

            _layers.Add(new Layer(layer, Buttons(layer, names.Confirm), Buttons(layer, names.Back)));
        }

        _resolved = true;
    }

    private Button[] Buttons(GameObject layer, string[] names) =>
        names.Select(name => FindDeep(name, layer.Transform)?.GetComponent<Button>()).OfType<Button>().ToArray();

    private GameObject? FindDeep(string name, Transform? under = null)
    {
        var start = under ?? Root ?? Transform;
        var pending = new Stack<Transform>();
        pending.Push(start);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            if (current.GameObject.Name == name)
            {
                return current.GameObject;
            }

            foreach (var child in current.Children)
            {
                pending.Push(child);
            }
        }

        return null;
    }

    private sealed record LayerNames(string Layer, string[] Confirm, string[] Back);

    private sealed record Layer(GameObject Object, Button[] Confirm, Button[] Back);
}
