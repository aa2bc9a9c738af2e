/*
 * Tests the small components of the screens one at a time: score variable and display, camera
 * glide, canvas scaling, start-screen hints, marker wiggle, tutorial pictures, page marker and
 * frame rate readout. Most tests load an empty scene through the fixture, create named objects in
 * it, attach the component and step the host. LoadEmpty has to come before Object, which creates
 * things in the active scene. Several tests set the time scale to 0 to show that the component
 * runs on real time. The fixture resets static player data, so the class shares an xUnit
 * collection with other users of it.
 */
using System.Numerics;
using Configs.RemoteConfig;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Progression;
using Screens;

namespace Game.Tests.Screens;

[Collection(PlayerDataCollection.NAME)]
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the hints test replaces it with a fixture that has other remote config
    /// defaults. Dispose then cleans up whichever one is current.
    /// </summary>
    private ScreensFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private GameObject Object(string name) => _fixture.Runtime.Scenes.ActiveScene.CreateObject(name);

    private void LoadEmpty() => _fixture.Load(_ => { });

    [Fact]
    public void AddCountsEachPointAsManyTimesAsTheMultiplierAndListenersHearTheValueBeforeItIsStored()
    {
        PlayerData.Instance.PointsMultiplier = 2;
        var score = new IntVariable(10);
        var heard = new List<(int Told, int Stored)>();
        score.OnValueChanged += v => heard.Add((v, score.Value));

        score.Add(3);

        // 10 + 3 × 2 = 16. Listeners are told once, with the total, while Value still reads 10; a
        // listener that reads Value instead of its argument gets the old score.
        Assert.Equal(16, score.Value);
        Assert.Equal([(16, 10)], heard);
    }

    [Fact]
    public void TheScoreDisplayFollowsItsVariableOnlyWhileEnabled()
    {
        LoadEmpty();
        var score = new IntVariable(7);
        var go = Object("Score");
        var text = go.AddComponent<Text>();
        var display = go.AddComponent<IntVariableDisplay>();
        display.Variable = score;
        Assert.Equal("7", text.Content);

        score.Value = 12;
        Assert.Equal("12", text.Content);
        go.SetActive(false);
        score.Value = 30;
        Assert.Equal("12", text.Content);
        // Switching the object on again has to fetch the current value, since the change to 30 was
        // missed while it was off.
        go.SetActive(true);
        Assert.Equal("30", text.Content);
    }

    [Fact]
    public void AOneSecondGlideCoversTheWholeDifferenceInAHundredRealTimeSteps()
    {
        LoadEmpty();
        var target = Object("Camera Rig");
        target.Transform.Position = new Vector3(1f, 2f, 3f);
        var mover = Object("Mover").AddComponent<AnimatedMover>();
        mover.StartPosition = new Vector3(0f, 10f, 0f);
        // The glide applies the difference between the two positions, (0, 4, -2), to wherever the
        // target stands: from (1, 2, 3) it ends at (1, 6, 1), not at FinalPosition.
        mover.FinalPosition = new Vector3(0f, 14f, -2f);
        mover.Duration = 1f;
        // Real-time steps: a frozen game still glides.
        _fixture.Runtime.Time.TimeScale = 0f;

        mover.Move(target.Transform);

        Assert.True(mover.IsAnimating);
        Assert.Equal(100, mover.StepCount);
        var frames = 0;
        // The cap keeps a glide that does not end from hanging the test; the range check below
        // then fails instead.
        while (mover.IsAnimating && frames < 500)
        {
            _fixture.Host.Step();
            frames++;
        }

        // One step is taken per frame, so a hundred steps need about a hundred frames, although at
        // 60 frames a second that is longer than the nominal one second.
        Assert.InRange(frames, 99, 101);
        var moved = target.Transform.Position - new Vector3(1f, 2f, 3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 4f, -2f), moved) < 1e-4f, $"moved {moved}");
    }

    [Fact]
    public void DisablingTheMoverStopsTheGlide()
    {
        LoadEmpty();
        var target = Object("Target");
        var mover = Object("Mover").AddComponent<AnimatedMover>();
        mover.FinalPosition = new Vector3(10f, 0f, 0f);
        mover.Move(target.Transform);
        _fixture.Host.RunFrames(10);

        mover.GameObject.SetActive(false);
        var stopped = target.Transform.Position;
        _fixture.Host.RunFrames(10);

        Assert.False(mover.IsAnimating);
        Assert.Equal(stopped, target.Transform.Position);
        // The target has moved, but is far from its goal at 10, so the glide was really cut short.
        Assert.InRange(stopped.X, 0.5f, 1.5f);
    }

    /// <summary>
    /// 900 by 1600 is exactly nine by sixteen and keeps the width of 1280. The ratios 0.625 and
    /// 0.75 are wider and get 1855 and 1970; the height stays the same throughout.
    /// </summary>
    [Theory]
    [InlineData(900, 1600, 1280f)]
    [InlineData(1000, 1600, 1855f)]
    [InlineData(1536, 2048, 1970f)]
    public void ScreensWiderThanNineBySixteenGetAWiderReferenceResolution(int width, int height, float expectedWidth)
    {
        LoadEmpty();
        _fixture.Runtime.Screen.Width = width;
        _fixture.Runtime.Screen.Height = height;
        var go = Object("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 2276f);

        // The scaler does its work as it is added, with no frame in between, so the screen size
        // and the canvas resolution must be set before this line.
        go.AddComponent<ConditionalCanvasScaler>();

        Assert.Equal(expectedWidth, canvas.ReferenceResolution.X, 3);
        Assert.Equal(2276f, canvas.ReferenceResolution.Y);
    }

    [Theory]
    [InlineData(1u, false, true)]
    [InlineData(3u, true, false)]
    [InlineData(6u, true, false)]
    public void TheStartScreenHintsDependOnTheLevel(uint level, bool upgradeShown, bool tutorialShown)
    {
        // The old fixture goes first: disposing it resets the static player data, which would wipe
        // what the new fixture has just configured.
        _fixture.Dispose();
        _fixture = new ScreensFixture(new RemoteConfigDefaults { HyperJumpEnabled = true });
        PlayerData.Instance.CurrentLevel = level;
        LoadEmpty();
        var upgrade = Object("Upgrade");
        var tutorial = Object("Tutorial");
        // Levels 2 to 5 keep the tutorial as the scene left it.
        tutorial.SetActive(false);
        var hyperJump = Object("Hyper Jump");
        hyperJump.SetActive(false);
        var menu = Object("Menu").AddComponent<ShowMainMenu>();
        menu.UpgradeButton = upgrade;
        menu.HoldTutorial = tutorial;
        menu.HyperJumpButton = hyperJump;

        _fixture.Host.Step();

        Assert.Equal((upgradeShown, tutorialShown, true), (upgrade.ActiveSelf, tutorial.ActiveSelf, hyperJump.ActiveSelf));
    }

    [Fact]
    public void TheWiggleTurnsBothWaysAndLeavesTheMarkerUprightWhenHidden()
    {
        LoadEmpty();
        var marker = Object("Marker");
        // Switched off while it is being set up, so that ShakeOnLoad is already true when the
        // component is first enabled.
        marker.SetActive(false);
        var shake = marker.AddComponent<ShakeAnimator>();
        shake.ShakeOnLoad = true;

        marker.SetActive(true);
        var angles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _fixture.Host.Step();
            var z = marker.Transform.LocalEulerAngles.Z;
            // Euler angles can come back as 0 to 360, so a turn to the left reads as, say, 350.
            // Mapping it to -10 lets the minimum and maximum show a swing to both sides.
            angles.Add(z > 180f ? z - 360f : z);
        }

        Assert.True(shake.IsPlaying);
        Assert.InRange(angles.Max(), 1f, 12.01f);
        Assert.InRange(angles.Min(), -12.01f, -1f);
        marker.SetActive(false);
        // Hiding the marker in mid-swing must reset its rotation, or it would come back tilted.
        Assert.Equal(Quaternion.Identity, marker.Transform.LocalRotation);
    }

    [Fact]
    public void TheTutorialPicturesPlayInRealTimeWithAPauseAfterTheLast()
    {
        LoadEmpty();
        _fixture.Runtime.Time.TimeScale = 0f;
        var frames = new[] { Sprite.Circle(4), Sprite.Triangle(4) };
        var go = Object("Tutorial");
        // Off until the pictures and delays are set, because the animation starts when the object
        // is enabled.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var gif = go.AddComponent<GifAnimator>();
        gif.GifAnimation = image;
        gif.AnimatedImages = frames.ToList();
        gif.SampleSpeed = 0.5f;
        gif.DelayBetweenGIFs = 1f;
        go.SetActive(true);

        // The half-second wait comes before a picture is shown: the first appears at 0.5 s, the
        // second at 1.0 s, and after the pause the first again at 2.5 s. The checks fall at 0.55,
        // 1.05, 2.35 and 2.65 s.
        _fixture.Host.RunSeconds(0.55);
        Assert.Same(frames[0], image.Sprite);
        _fixture.Host.RunSeconds(0.5);
        Assert.Same(frames[1], image.Sprite);
        // Pause of 1 s, then another 0.5 s before the first picture comes back.
        _fixture.Host.RunSeconds(1.3);
        Assert.Same(frames[1], image.Sprite);
        _fixture.Host.RunSeconds(0.3);
        Assert.Same(frames[0], image.Sprite);
    }

    [Fact]
    public void ThePageMarkerShowsThePagerCurrentPage()
    {
        LoadEmpty();
        var pager = Object("Pager").AddComponent<PagedScrollView>();
        for (var i = 0; i < 3; i++)
        {
            _fixture.Runtime.Scenes.ActiveScene.CreateObject("Page " + i, pager.Transform);
        }

        var sprites = new[] { Sprite.Circle(4), Sprite.Ring(0.3f, 4), Sprite.Triangle(4) };
        var markerObject = Object("Marker");
        var markerImage = markerObject.AddComponent<Image>();
        var marker = markerObject.AddComponent<PageIndicator>();
        marker.PageSprites = sprites;
        marker.ScrollSnap = pager;
        // The marker is redrawn through the pager's event, so the listener must be attached before
        // the pages are turned.
        pager.OnPageChanged.AddListener(_ => marker.SetPageIndicator());
        _fixture.Host.Step();

        pager.NextPage();
        pager.NextPage();
        // With three pages the third call has nowhere to go: the pager stays on page 2 and does
        // not wrap round to 0.
        pager.NextPage();

        Assert.Equal(2, pager.CurrentPage);
        Assert.Same(sprites[2], markerImage.Sprite);
        Assert.Equal([false, false, true], pager.Transform.Children.Select(c => c.GameObject.ActiveSelf));
        pager.PreviousPage();
        Assert.Same(sprites[1], markerImage.Sprite);
    }

    [Fact]
    public void TheFrameRateReadoutCountsFramesPerRealSecond()
    {
        LoadEmpty();
        var label = Object("Fps").AddComponent<Text>();
        var fps = label.GameObject.AddComponent<MobileUtilsScript>();
        fps.Label = label;

        // Slightly more than a second, so that one full counting period has ended and the label
        // has been written.
        _fixture.Host.RunSeconds(1.1);

        Assert.Equal("FPS: 60", fps.Fps);
        Assert.Equal("FPS: 60", label.Content);
    }
}
