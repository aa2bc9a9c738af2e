/*
 * Checks the UI widgets by building a few objects, driving a headless host by frames or by
 * seconds, and reading back what the widgets wrote to texts, sprites and transforms. xUnit makes a
 * new instance for each test, so each gets its own host and its own temporary player folder.
 * PlayerData is static, so the constructor and Dispose reset it around each test, and the shared
 * collection keeps such tests from running side by side. Tests that place objects call LoadEmpty
 * first and Object after it.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Screens;
using Screens.Hud;
using Screens.Widgets;

namespace Game.Tests.Screens.Widgets;

/// <summary>
/// The screens' small widgets, each on its own in an empty scene of a headless host: they need no services and no
/// scene around them. The start screen's hints, which read the remote config, run on the real main scene.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Eight hex digits of a new GUID keep the folders of different tests apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-widgets-" + Guid.NewGuid().ToString("N")[..8]);

    public WidgetTests()
    {
        Directory.CreateDirectory(_folder);
        PlayerData.Reset();
        PlayerData.Configure(_folder);
    }

    public void Dispose()
    {
        // The reset comes before the delete, so the static player data is not left set up for a
        // folder that is gone.
        PlayerData.Reset();
        try
        {
            // A folder that can't be removed, say because a file in it is still open, must not
            // turn a passing test red.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private GameObject Object(string name) => _host.Runtime.Scenes.ActiveScene.CreateObject(name);

    private void LoadEmpty()
    {
        // The scene's build step does nothing, so a test starts with no objects but those it makes
        // itself.
        _host.Runtime.Scenes.Register(0, "Widgets", _ => { });
        _host.LoadScene(0);
    }

    [Fact]
    public void AddCountsEachPointAsManyTimesAsTheMultiplierAndListenersHearTheValueBeforeItIsStored()
    {
        PlayerData.Instance.PointsMultiplier = 2;
        var score = new IntVariable(10);
        var heard = new List<(int Told, int Stored)>();
        // Score 10 plus 3 points times 2 gives 16. The listener reads Value during the callback
        // and still finds 10, so a listener has to use the argument it is given.
        score.OnValueChanged += v => heard.Add((v, score.Value));

        score.Add(3);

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
        // A value set while the object is inactive does not reach the label. Turning the object on
        // has to read the variable afresh, or the label would stay at 12.
        go.SetActive(false);
        score.Value = 30;
        Assert.Equal("12", text.Content);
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
        // The two positions serve as an offset, (0, 14, -2) less (0, 10, 0) = (0, 4, -2), added to
        // wherever the target stands: (1, 2, 3) ends at (1, 6, 1).
        mover.StartPosition = new Vector3(0f, 10f, 0f);
        mover.FinalPosition = new Vector3(0f, 14f, -2f);
        mover.Duration = 1f;
        // Real-time steps: a frozen game still glides.
        _host.Runtime.Time.TimeScale = 0f;

        mover.Move(target.Transform);

        Assert.True(mover.IsAnimating);
        Assert.Equal(100, mover.StepCount);
        var frames = 0;
        // The cap of 500 ends the loop if the glide doesn't finish, and the range check below then
        // fails. A count near 100 means one step per frame.
        while (mover.IsAnimating && frames < 500)
        {
            _host.Step();
            frames++;
        }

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
        _host.RunFrames(10);

        mover.GameObject.SetActive(false);
        var stopped = target.Transform.Position;
        _host.RunFrames(10);

        Assert.False(mover.IsAnimating);
        Assert.Equal(stopped, target.Transform.Position);
        // A hundred steps over 10 units move 0.1 each, so ten frames bring the target to about 1;
        // the range leaves room for a few frames either way.
        Assert.InRange(stopped.X, 0.5f, 1.5f);
    }

    /// <summary>
    /// 900 by 1600 is exactly 9:16 and keeps 1280. The other two fit 1280 + 920 * width / height:
    /// 0.625 gives 1855 and 0.75 gives 1970.
    /// </summary>
    [Theory]
    [InlineData(900, 1600, 1280f)]
    [InlineData(1000, 1600, 1855f)]
    [InlineData(1536, 2048, 1970f)]
    public void ScreensWiderThanNineBySixteenGetAWiderReferenceResolution(int width, int height, float expectedWidth)
    {
        LoadEmpty();
        _host.Runtime.Screen.Width = width;
        _host.Runtime.Screen.Height = height;
        var go = Object("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 2276f);

        // Screen size and starting resolution are set first, because the result is read straight
        // after the component is added, with no frame in between.
        go.AddComponent<ConditionalCanvasScaler>();

        Assert.Equal(expectedWidth, canvas.ReferenceResolution.X, 3);
        Assert.Equal(2276f, canvas.ReferenceResolution.Y);
    }

    // The hold tutorial waits on the game screen; levels 2 to 5 keep it as the scene built it.
    [Theory]
    [InlineData(1u, false, true)]
    [InlineData(3u, true, true)]
    [InlineData(6u, true, false)]
    public void TheStartScreenHintsDependOnTheLevel(uint level, bool upgradeShown, bool tutorialShown)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level,
            new Dictionary<string, string?> { ["hyperJumpEnabled"] = "true" });

        // ActiveSelf reads the tutorial's own flag, which can be true while the screen holding it
        // is hidden. The boost button is expected at all three levels.
        Assert.Equal((upgradeShown, tutorialShown, true), (rig.IsShown("UpgradeButton"), rig.Object("HoldTutorial").ActiveSelf, rig.IsShown("BoostButton")));
    }

    [Fact]
    public void TheWiggleTurnsBothWaysAndLeavesTheMarkerUprightWhenHidden()
    {
        LoadEmpty();
        var marker = Object("Marker");
        // Inactive while it is set up, so that ShakeOnLoad is already true when the object is
        // turned on.
        marker.SetActive(false);
        var shake = marker.AddComponent<ShakeAnimator>();
        shake.ShakeOnLoad = true;

        marker.SetActive(true);
        var angles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.Step();
            var z = marker.Transform.LocalEulerAngles.Z;
            // Angles above 180 are folded back to signed ones: a turn of -10 that reads as 350
            // becomes -10 again.
            angles.Add(z > 180f ? z - 360f : z);
        }

        Assert.True(shake.IsPlaying);
        Assert.InRange(angles.Max(), 1f, 12.01f);
        Assert.InRange(angles.Min(), -12.01f, -1f);
        marker.SetActive(false);
        Assert.Equal(Quaternion.Identity, marker.Transform.LocalRotation);
    }

    [Fact]
    public void TheTutorialPicturesPlayInRealTimeWithAPauseAfterTheLast()
    {
        LoadEmpty();
        _host.Runtime.Time.TimeScale = 0f;
        var frames = new[] { Sprite.Circle(4), Sprite.Triangle(4) };
        var go = Object("Tutorial");
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var gif = go.AddComponent<GifAnimator>();
        gif.GifAnimation = image;
        gif.AnimatedImages = frames.ToList();
        gif.SampleSpeed = 0.5f;
        gif.DelayBetweenGIFs = 1f;
        go.SetActive(true);

        // Pictures change at about 0.5 s, 1.0 s and, after the pause, 2.5 s. The checks fall at
        // 0.55, 1.05, 2.35 and 2.65 s, clear of those moments.
        _host.RunSeconds(0.55);
        Assert.Same(frames[0], image.Sprite);
        _host.RunSeconds(0.5);
        Assert.Same(frames[1], image.Sprite);
        // Pause of 1 s, then another 0.5 s before the first picture comes back.
        _host.RunSeconds(1.3);
        Assert.Same(frames[1], image.Sprite);
        _host.RunSeconds(0.3);
        Assert.Same(frames[0], image.Sprite);
    }

    [Fact]
    public void ThePageMarkerShowsThePagerCurrentPage()
    {
        LoadEmpty();
        var pager = Object("Pager").AddComponent<PagedScrollView>();
        for (var i = 0; i < 3; i++)
        {
            // The pages are plain child objects of the pager, with no component of their own.
            _host.Runtime.Scenes.ActiveScene.CreateObject("Page " + i, pager.Transform);
        }

        var sprites = new[] { Sprite.Circle(4), Sprite.Ring(0.3f, 4), Sprite.Triangle(4) };
        var markerObject = Object("Marker");
        var markerImage = markerObject.AddComponent<Image>();
        var marker = markerObject.AddComponent<PageIndicator>();
        marker.PageSprites = sprites;
        marker.ScrollSnap = pager;
        pager.OnPageChanged.AddListener(_ => marker.SetPageIndicator());
        _host.Step();

        pager.NextPage();
        pager.NextPage();
        // Three pages have indexes 0 to 2, so the third call has nowhere to go and the page stays
        // at 2.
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

        // A little over one second, so that a full second of frames has been counted when the text
        // is read.
        _host.RunSeconds(1.1);

        Assert.Equal("FPS: 60", fps.Fps);
        Assert.Equal("FPS: 60", label.Content);
    }
}
