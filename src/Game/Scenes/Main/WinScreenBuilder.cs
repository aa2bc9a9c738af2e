/*
 * Builds the win screen under a canvas and returns its root, hidden. Build assigns the
 * passed-level label to parts.ScreenManager and reads parts.Score, so both must be set before the
 * call. No RunReporter is added here, unlike on the restart screen, where one counts a loss on
 * opening.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Screens;

namespace Hopspire.Main;

/// <summary>The win screen: a star, the passed-level label, the run's score and best score, and the next-level button.</summary>
public static class WinScreenBuilder
{
    public const string NEXT_LEVEL_BUTTON = "NextLevelButton";

    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screen = Ui.Element(canvas, "WinScreen");
        Ui.Stretch(screen);
        screen.SetActive(false);

        // Made before the panel and the button, so that these lie above it and the button still
        // gets its own presses.
        var dim = Ui.Image(screen.Transform, "Dim", null, UiPalette.Dim.WithAlpha(0.35f));
        Ui.Stretch(dim);
        // Catches the pointer, so a tap beside the button does nothing under the screen.
        dim.GetComponent<Image>()!.RaycastTarget = true;

        var panel = Ui.Slab(screen.Transform, "Panel", UiPalette.Panel, UiPalette.PanelBase, 36f, new Vector2(0.5f, 0.48f),
            new Vector2(440f, 330f), depth: 10f);
        // The glow and the star share one anchor and offset, centred near the panel's top edge.
        // The glow comes first so that the smaller star (120 against 260) is drawn over it.
        Ui.Icon(panel.Transform, "Glow", UiArt.Glow, UiPalette.Sun.WithAlpha(0.8f), new Vector2(0.5f, 1f), new Vector2(260f), new Vector2(0f, 6f));
        Ui.Icon(panel.Transform, "Star", UiArt.Star, UiPalette.Sun, new Vector2(0.5f, 1f), new Vector2(120f), new Vector2(0f, 6f));

        // The text is a placeholder for the first level; the screen manager holds the label so
        // that it can be changed.
        parts.ScreenManager.PassedLevelLabel = Ui.Label(panel.Transform, "Passed Level Label", "LEVEL 1 COMPLETED!", 32f, UiPalette.Ink,
            new Vector2(0.5f, 1f), new Vector2(420f, 44f), new Vector2(0f, -86f));
        Ui.Label(panel.Transform, "Score Caption", "SCORE", 22f, UiPalette.InkSoft, new Vector2(0.5f, 0.5f), new Vector2(200f, 30f),
            new Vector2(0f, 14f));
        var score = Ui.Label(panel.Transform, "Score", "0", 68f, UiPalette.Grape, new Vector2(0.5f, 0.5f), new Vector2(400f, 80f),
            new Vector2(0f, -38f));
        score.GameObject.AddComponent<IntVariableDisplay>().Variable = parts.Score;
        var best = Ui.Label(panel.Transform, "Best Score", "BEST 0", 24f, UiPalette.InkSoft, new Vector2(0.5f, 0f), new Vector2(300f, 34f),
            new Vector2(0f, 36f));
        best.GameObject.AddComponent<BestScoreLabel>().Score = parts.Score;

        var next = Ui.Button(screen.Transform, NEXT_LEVEL_BUTTON, UiPalette.Leaf, UiPalette.LeafBase, 46f, new Vector2(0.5f, 0.22f),
            new Vector2(320f, 96f), depth: 8f);
        Ui.Label(next.Transform, "Label", "NEXT LEVEL", 40f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(300f, 70f),
            outline: UiPalette.LeafBase, outlineWidth: 3f);
        // Only the scale is set, so the period keeps its default of 1.4 seconds.
        next.GameObject.AddComponent<PulseOnEnable>().Scale = 1.05f;
        Ui.OnClick(next, () => parts.ScreenManager.NextLevelButtonPressed());
        return screen;
    }
}
