/*
 * Builds the loading picture in code and hands its moving parts to a BootstrapLoader, which
 * animates them and loads the main scene. A backdrop canvas carries the gradient, and a second
 * canvas carries the title, ball, progress bar and the hidden failure controls. Build only lays
 * out the starting state; from then on the loader changes the bar, the ball and the error message
 * through the references assigned at the end.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Screens;
using Services.Analytics;

namespace Scenes;

/// <summary>Build position 0: the loading picture.</summary>
public static class BootstrapScene
{
    public static readonly Color BackgroundTop = Color.FromHex("#3A7BD5");
    public static readonly Color BackgroundBottom = Color.FromHex("#8E54E9");

    public static void Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.AddComponent<Camera>().BackgroundColor = BackgroundBottom;

        // The gradient fills the whole window; the picture on it keeps its portrait shape in the middle.
        var backdrop = scene.CreateObject("Loading Backdrop");
        backdrop.AddComponent<RectTransform>();
        // Sorted below zero so that the gradient stays behind the loading canvas, which keeps its
        // default order.
        backdrop.AddComponent<Canvas>().SortingOrder = -1;
        var background = Ui.Image(backdrop.Transform, "Background", Sprite.VerticalGradient(BackgroundTop, BackgroundBottom), Color.White);
        Ui.Stretch(background);

        var canvasObject = scene.CreateObject("Loading Canvas");
        canvasObject.AddComponent<Canvas>().FitColumn = true;
        canvasObject.AddComponent<RectTransform>();

        var title = Ui.Text(canvasObject.Transform, "Title", "Hopspire", 76, Color.White);
        Ui.Place(title, new Vector2(0.5f, 0.6f), new Vector2(480, 120));

        // The loader rewrites this ball's anchored position every frame, from 0 up to 28 at
        // mid-hop, so an offset set here would be lost.
        var ball = Ui.Image(canvasObject.Transform, "Logo Ball", Sprite.Circle(), Color.FromHex("#FFD54F"));
        Ui.Place(ball, new Vector2(0.5f, 0.72f), new Vector2(90, 90));

        // Sliced pills keep round ends however wide they are; the fill grows by moving its right anchor.
        var barBack = Ui.Image(canvasObject.Transform, "Progress Back", Sprite.RoundedRect(0.5f), new Color(1f, 1f, 1f, 0.25f));
        barBack.GetComponent<Image>()!.Type = ImageType.Sliced;
        Ui.Place(barBack, new Vector2(0.5f, 0.35f), new Vector2(320, 22));
        var fill = Ui.Image(barBack.Transform, "Progress Fill", Sprite.RoundedRect(0.5f), Color.White);
        fill.GetComponent<Image>()!.Type = ImageType.Sliced;
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.SetStretchToFill();
        // Starts empty: with the right anchor at 0 the fill has no width. The loader sets the same
        // anchor to its progress, so 0.9 covers nine tenths of the bar behind it.
        fillRect.AnchorMax = new Vector2(0f, 1f);

        var loading = Ui.Text(canvasObject.Transform, "Loading Label", "Loading…", 28, new Color(1f, 1f, 1f, 0.85f));
        Ui.Place(loading, new Vector2(0.5f, 0.3f), new Vector2(320, 40));

        // Shown only when a start-up step fails: what happened, and a way to try again.
        var error = Ui.Label(canvasObject.Transform, BootstrapLoader.ERROR_TEXT, string.Empty, 26f, Color.White, new Vector2(0.5f, 0.24f),
            new Vector2(460f, 40f));
        // Stays inactive until the loader sees a failed step, writes that step into the text and
        // activates it together with the retry button.
        error.GameObject.SetActive(false);
        var retry = Ui.Button(canvasObject.Transform, BootstrapLoader.RETRY_BUTTON, UiPalette.Sun, UiPalette.SunBase, 30f, new Vector2(0.5f, 0.16f),
            new Vector2(240f, 72f), depth: 6f);
        Ui.Label(retry.Transform, "Retry Label", "TRY AGAIN", 32f, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(220f, 56f));
        retry.GameObject.SetActive(false);

        // Once per run: the bootstrap scene loads only at start.
        scene.CreateObject("SessionStartEvent").AddComponent<SessionStartEvent>();
        var loader = scene.CreateObject("Bootstrap").AddComponent<BootstrapLoader>();
        // The loader skips any of these references that is null, so a forgotten assignment throws
        // nothing: that part just stays still or hidden.
        loader.ProgressFill = fillRect;
        loader.LogoBall = ball.GetComponent<RectTransform>();
        loader.ErrorText = error;
        loader.RetryButton = retry;
        Ui.OnClick(retry, loader.Retry);
    }
}
