/*
 * Counts the ticks UiClickSounds plays for different kinds of click, using a recording backend in
 * place of the sound device. The constructor lays out a button, a cell with its own click handler
 * and a plain picture on a canvas, adds UiClickSounds and steps one frame. Tests then send pointer
 * input through the host or call the button directly, and read the started voices and their
 * volumes from the backend. xUnit builds a new instance for each case, so the sound switch is on
 * again after the case that turns it off.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Progression;
using Services.Audio;

namespace Game.Tests.Services.Audio;

[Collection(PlayerDataCollection.NAME)]
public sealed class UiClickSoundsTests : IDisposable
{
    private readonly SaveFolder _save = new();
    private readonly AudioRig _audio = new();
    private readonly RecordingAudioBackend _backend = new();
    private readonly Button _button;
    private readonly UiClickSounds _clicks;

    public UiClickSoundsTests()
    {
        PlayerData.Instance.SoundIsEnabled = true;
        // The recorder goes in before anything can play, so no voice escapes the counts.
        AudioSystem.Get(_audio.Host.Runtime).Backend = _backend;
        var canvas = _audio.Host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        // With heights of 80 and centres 200 apart, the three controls leave gaps of 120 between
        // them, so a pointer at one centre touches no other.
        _button = AddControl(canvas, "Button", new Vector2(0f, 200f)).AddComponent<Button>();
        AddControl(canvas, "Shop Cell", new Vector2(0f, -200f)).AddComponent<CellHandler>();
        AddControl(canvas, "Backdrop", new Vector2(0f, 0f));
        _clicks = _audio.Host.Scene.CreateObject("Clicks").AddComponent<UiClickSounds>();
        _clicks.Construct(_audio.Config);
        _audio.Host.Step();
    }

    public void Dispose()
    {
        _audio.Dispose();
        _save.Dispose();
    }

    [Theory]
    [InlineData("a pointer click on a button", 1)]
    [InlineData("a pointer click on a control that handles clicks itself", 1)]
    [InlineData("a key pressing the button", 1)]
    [InlineData("a pointer click on a button that is not interactable", 0)]
    [InlineData("a key pressing a button that is not interactable", 0)]
    [InlineData("a press on the button released off it", 0)]
    [InlineData("a click on a picture that is no control", 0)]
    [InlineData("a click with the player's sound switch off", 0)]
    public void Every_click_a_control_takes_ticks_once(string click, int ticks)
    {
        var host = _audio.Host;
        switch (click)
        {
            case "a pointer click on a button":
                Assert.True(host.Click("Button"));
                break;
            case "a pointer click on a control that handles clicks itself":
                Assert.True(host.Click("Shop Cell"));
                break;
            case "a key pressing the button":
                // Click is called on the button itself, with no pointer involved, and the step
                // after it gives the frame loop a turn before the count.
                Assert.True(_button.Click());
                host.Step();
                break;
            case "a pointer click on a button that is not interactable":
                _button.Interactable = false;
                // The raycast still finds the disabled button, so the expected zero can't come
                // from a tap that missed it.
                Assert.Same(_button.GameObject, UiSystem.Get(host.Runtime).Raycast(ButtonCentre)?.GameObject);
                host.Tap(ButtonCentre);
                break;
            case "a key pressing a button that is not interactable":
                _button.Interactable = false;
                Assert.False(_button.Click());
                host.Step();
                break;
            case "a press on the button released off it":
                host.PointerDown(ButtonCentre);
                host.Step();
                // The step before this lets the press register while the pointer is over the
                // button; only then does it move away and release.
                Assert.True(_button.IsPressed);
                host.MovePointer(host.ScreenRectOf("Backdrop")!.Value.Center);
                host.PointerUp();
                host.Step();
                break;
            case "a click on a picture that is no control":
                host.Tap(host.ScreenRectOf("Backdrop")!.Value.Center);
                break;
            default:
                // The click itself still succeeds. Only the tick is missing, and ClickCount is
                // expected to stay at 0 as well.
                PlayerData.Instance.SoundIsEnabled = false;
                Assert.True(host.Click("Button"));
                break;
        }

        Assert.Equal(ticks, _backend.StartedWith(GameSounds.Click).Count());
        Assert.Equal(ticks, _clicks.ClickCount);
        // Compared with the total too, so a sound other than the click clip would fail the case.
        Assert.Equal(ticks, _backend.Started.Count);
    }

    [Fact]
    public void The_click_plays_through_the_effects_group()
    {
        Assert.True(_audio.Host.Click("Button"));
        var tick = Assert.Single(_backend.StartedWith(GameSounds.Click));
        // At the starting effects level the tick reaches the device at CLICK_VOLUME, compared to
        // three decimals.
        Assert.Equal(UiClickSounds.CLICK_VOLUME, _backend.Volumes[tick], 3);

        _audio.Service.SetSFXLevel(0f);
        Assert.True(_audio.Host.Click("Button"));

        // The first tick is still in the list, so the last match is the one started after the
        // level went to 0.
        Assert.Equal(0f, _backend.Volumes[_backend.StartedWith(GameSounds.Click).Last()]);
        Assert.Equal(0f, AudioSystem.Get(_audio.Host.Runtime).VolumeOf(_backend.Started[^1]));
    }

    /// <summary>
    /// Worked out from the current layout at each read; a missing rectangle throws here.
    /// </summary>
    private Vector2 ButtonCentre => _audio.Host.ScreenRectOf("Button")!.Value.Center;

    private static GameObject AddControl(Canvas canvas, string name, Vector2 position)
    {
        var go = canvas.GameObject.Scene.CreateObject(name, canvas.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(200f, 80f);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>A control with its own click handling, the way the shop's skin cells take clicks.</summary>
    private sealed class CellHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData)
        {
        }
    }
}
