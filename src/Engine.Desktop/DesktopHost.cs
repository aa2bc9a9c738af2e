using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs a runtime in a desktop window on the real clock: reads the mouse, touches and keys, steps the frame loop,
/// draws the scene and the UI, and plays sound. The only place that talks to raylib.
/// </summary>
public sealed class DesktopHost
{
    // Seconds after a scene loads before frame lengths count towards giving up edge smoothing.
    private const double SETTLE_SECONDS = 2.0;

    private readonly DesktopInput _input = new();
    private readonly HashSet<string> _reportedFailures = new();
    private SceneRenderer? _scene;
    private SceneAntialiasing? _antialiasing;
    private BackdropFold? _fold;
    private UiRenderer? _ui;
    private GpuTextureCache? _textures;
    private RaylibAudioBackend? _audio;
    private Action? _drawScene;
    private Action? _drawUi;
    private Action? _updateAudio;
    private bool _seenFocus;
    private bool _hasFocus = true;
    private bool _fullScreen;
    private int _appliedTargetFps;
    private int _gameTargetFps;
    private FrameProfiler? _profiler;
    private int _sceneLoads;

    public DesktopHost(Runtime runtime, DesktopOptions options)
    {
        Runtime = runtime;
        Options = options;
    }

    public Runtime Runtime { get; }

    public DesktopOptions Options { get; }

    /// <summary>Frames drawn by the last <see cref="Run"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Average frames per second of the last <see cref="Run"/>, on the wall clock.</summary>
    public double AverageFps { get; private set; }

    /// <summary>Meshes drawn in the last frame; it follows what is in view, not how much the scene holds.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>The window's place and size the last time it was not full screen; null before a window opened.</summary>
    public WindowPlacement? LastWindowedPlacement { get; private set; }

    /// <summary>Where the last run's font came from: a file path, or "built-in".</summary>
    public string? FontSource { get; private set; }

    /// <summary>
    /// Opens the window and runs until it is closed, the game quits, or <see cref="DesktopOptions.Seconds"/> have passed.
    /// <paramref name="onStarted"/> runs once the window, font and audio device are up, before the first frame.
    /// Returns the process exit code.
    /// </summary>
    public int Run(Action<Runtime>? onStarted = null)
    {
        if (!OpenWindow())
        {
            return 1;
        }

        DesktopFont? font = null;
        var started = false;
        var preloading = false;
        var exitCode = 0;
        try
        {
            SetUpFrameRate();
            font = DesktopFont.Load(Options.FontPath);
            FontSource = font.Source;
            CreateRenderers(font);
            OpenAudio();
            Runtime.Scenes.SceneLoaded += CountSceneLoad;

            // The window keeps drawing the scene on show while the next one is prepared, instead of freezing on it, and
            // takes the art handed over meanwhile.
            Runtime.Scenes.PrepareAcrossFrames = true;
            RenderPreload.AttachRenderer();
            preloading = true;
            started = true;
            if (onStarted is not null)
            {
                Runtime.RunWithMainThreadContext(() => onStarted(Runtime));
            }

            RunLoop();

            if (Options.ScreenshotPath is { } path)
            {
                SaveScreenshot(path);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Desktop host");
            exitCode = 1;
        }
        finally
        {
            // Quit callbacks save the player's progress, so they run however the loop ended.
            if (started)
            {
                Guard("quit", () => Runtime.RunWithMainThreadContext(Runtime.NotifyQuit));
            }

            if (preloading)
            {
                RenderPreload.DetachRenderer();
            }

            CloseWindow(font);
        }

        return exitCode;
    }

    /// <summary>Opens the window, placed and sized for the monitor, or logs why it cannot and returns false.</summary>
    private bool OpenWindow()
    {
        // Raylib's window setup crashes the process when GLFW finds no display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Error("No display to open the window on (DISPLAY is not set); run with --headless or under xvfb-run");
            return false;
        }

        RaylibLog.Install();
        // Opened hidden: its size depends on the monitor, which raylib can only tell once a window exists. No
        // multisampling asked of the window: some GLs (a virtual display's) report samples they never resolve, and
        // the scene gets its own multisampled target instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowPlacement.DESIGN_WIDTH, WindowPlacement.DESIGN_HEIGHT, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Window could not be opened");
            return false;
        }

        PlaceWindow();
        _input.AttachWindow();

        return true;
    }

    private void SetUpFrameRate()
    {
        // Escape is the game's back key, not a hidden way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        _appliedTargetFps = Options.TargetFps;
        _gameTargetFps = Runtime.TargetFrameRate;
        Raylib.SetTargetFPS(Math.Max(0, Options.TargetFps));
        UpdateScreen();
    }

    /// <summary>The scene and UI renderers with their shared textures; the UI measures text with the window's font.</summary>
    private void CreateRenderers(DesktopFont font)
    {
        _textures = new GpuTextureCache();
        _profiler = FrameProfiler.Create(Options.Profile, FramePhase.NAMES);
        _fold = new BackdropFold();
        var covers = new OpaqueCovers();
        _scene = new SceneRenderer(Runtime, _textures) { Profiler = _profiler, Fold = _fold, Covers = covers };
        _scene.WarmFold();
        _antialiasing = SceneAntialiasing.Create(off: Options.Antialiasing == "off");
        _antialiasing.Adaptive = Options.Antialiasing == "auto";
        _ui = new UiRenderer(Runtime, font, _textures) { Fold = _fold, Covers = covers };
        _ui.WarmPictures();
        Runtime.Screen.MeasureText = (text, size) => font.Measure(text, size).X;
        _drawScene = _scene.Draw;
        _drawUi = _ui.Draw;
    }

    private void OpenAudio()
    {
        _audio = RaylibAudioBackend.Open();
        _audio.AttachTo(Runtime);
        _updateAudio = _audio.Update;
    }

    /// <summary>Lets go of the renderers, the audio device and the font, then closes the window.</summary>
    private void CloseWindow(DesktopFont? font)
    {
        Runtime.Scenes.SceneLoaded -= CountSceneLoad;
        Runtime.Screen.MeasureText = null;
        _ui?.Dispose();
        _scene?.Dispose();
        _antialiasing?.Dispose();
        _fold?.Dispose();
        _textures?.Dispose();
        _audio?.Dispose();
        font?.Dispose();
        (_ui, _scene, _antialiasing, _fold, _textures, _audio) = (null, null, null, null, null, null);
        _input.Dispose();
        Raylib.CloseWindow();
    }

    private void RunLoop()
    {
        var clock = Stopwatch.StartNew();
        Frames = 0;
        var lastStep = Raylib.GetTime();
        var judgeFrom = lastStep + SETTLE_SECONDS;
        while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested && !SecondsReached())
        {
            _profiler?.BeginFrame();
            HandleWindow();
            var frame = _input.Read();
            _profiler?.Mark(FramePhase.WINDOW);

            // Measured step to step: raylib's own frame time of the first frames includes opening the window and loading
            // the font, which is not game time.
            var now = Raylib.GetTime();
            var delta = Frames == 0 ? 1f / (_appliedTargetFps > 0 ? _appliedTargetFps : 60) : (float)(now - lastStep);
            lastStep = now;
            var loads = _sceneLoads;
            Runtime.Step(delta, frame);
            _profiler?.Mark(FramePhase.STEP);
            Guard("audio", _updateAudio!);
            _profiler?.Mark(FramePhase.AUDIO);

            var sceneBuilt = _sceneLoads != loads;
            if (sceneBuilt)
            {
                // A new scene's first seconds upload its art: no measure of what smoothing costs.
                judgeFrom = now + SETTLE_SECONDS;
            }

            Present(sceneBuilt);
            _profiler?.Mark(FramePhase.PRESENT);
            _profiler?.EndFrame(DrawnMeshes, Runtime.Scenes.ActiveScene.Name);
            if (Frames > 0 && now >= judgeFrom && _appliedTargetFps > 0)
            {
                _antialiasing!.CountFrame(delta, 1.0 / _appliedTargetFps);
            }

            Frames++;
        }

        var seconds = clock.Elapsed.TotalSeconds;
        AverageFps = seconds > 0 ? Frames / seconds : 0;
        Log.Info($"Desktop run: {Frames} frames in {seconds:0.00} s, average {AverageFps:0.0} FPS");
    }

    /// <summary>Shows the stepped frame: drawn to the window, or into the screenshots the game asked for.</summary>
    private void Present(bool sceneBuilt)
    {
        if (sceneBuilt)
        {
            // A frame that built a scene shows nothing new: the window keeps the old scene's last picture (the
            // loading picture) and draws the new scene from the next frame on, so building it and sending its
            // first frame to the GPU never add up in one frame.
            Raylib.PollInputEvents();
        }
        else if (Runtime.Screen.TryTakeCapture(out var capture))
        {
            // Drawn once and read before the swap, so the file shows this frame exactly.
            SaveScreenshot(capture);
            while (Runtime.Screen.TryTakeCapture(out var another))
            {
                SaveScreenshot(another);
            }
        }
        else
        {
            Raylib.BeginDrawing();
            try
            {
                Draw();
            }
            finally
            {
                Raylib.EndDrawing();
            }
        }
    }

    private void Draw()
    {
        // The UI's list comes first: a window-wide backdrop in it shades the scene as the scene is drawn.
        Guard("ui", _ui!.Prepare);

        // Only the 3D scene goes through the smoothing target; the UI is drawn after it straight into the window.
        _antialiasing!.BeginScene();
        try
        {
            Guard("scene", _drawScene!);
        }
        finally
        {
            _antialiasing.EndScene();
        }

        DrawnMeshes = _scene!.DrawnMeshes;
        Guard("ui", _drawUi!);
        _profiler?.Mark(FramePhase.UI);
        _textures!.EndFrame();
    }

    private void CountSceneLoad(Scene scene) => _sceneLoads++;

    private void PlaceWindow()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var dpi = Raylib.GetWindowScaleDPI();
        var place = WindowPlacement.Choose(Options.Width, Options.Height, Options.RememberedPlacement,
            Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), dpi.X);
        Raylib.SetWindowMinSize(WindowPlacement.MIN_WIDTH, WindowPlacement.MIN_HEIGHT);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        LastWindowedPlacement = place;
        if (Options.Fullscreen)
        {
            SetFullScreen(true);
        }
    }

    // Kept while windowed, so a run that ends in full screen still remembers the window the player had.
    private void TrackPlacement()
    {
        if (_fullScreen || Raylib.IsWindowMinimized())
        {
            return;
        }

        var position = Raylib.GetWindowPosition();
        LastWindowedPlacement = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private bool SecondsReached() => Options.Seconds is { } limit && Runtime.Time.RealtimeSinceStartup >= limit;

    private void HandleWindow()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            SetFullScreen(!_fullScreen);
        }
        else if (Runtime.Screen.FullScreen != _fullScreen)
        {
            // The game asked for a different mode through the screen settings.
            SetFullScreen(Runtime.Screen.FullScreen);
        }

        UpdateScreen();
        TrackPlacement();

        // Some window managers (or none, under a virtual display) never hand focus over; only report real changes.
        var focused = Raylib.IsWindowFocused();
        if (focused)
        {
            _seenFocus = true;
        }

        if (_seenFocus && focused != _hasFocus)
        {
            _hasFocus = focused;
            Runtime.RunWithMainThreadContext(() => Runtime.SetFocus(focused));
        }

        // The game may ask for another frame rate later (0 or less: as fast as possible).
        if (Runtime.TargetFrameRate != _gameTargetFps)
        {
            _gameTargetFps = Runtime.TargetFrameRate;
            _appliedTargetFps = _gameTargetFps;
            Raylib.SetTargetFPS(Math.Max(0, _appliedTargetFps));
        }
    }

    private void SetFullScreen(bool value)
    {
        if (value != _fullScreen)
        {
            // Borderless keeps the desktop's video mode, so switching is instant and safe on every platform.
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = value;
        }

        Runtime.Screen.FullScreen = value;
    }

    private void UpdateScreen()
    {
        var screen = Runtime.Screen;
        screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        var scale = Raylib.GetWindowScaleDPI();
        screen.Dpi = 96f * (scale.X > 0f ? scale.X : 1f);
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Read the back buffer before the swap: after EndDrawing its contents are undefined.
            Raylib.BeginDrawing();
            Image image;
            try
            {
                Draw();
                Rlgl.DrawRenderBatchActive();
                image = Raylib.LoadImageFromScreen();
            }
            finally
            {
                Raylib.EndDrawing();
            }

            try
            {
                File.WriteAllBytes(path, EncodePng(image));
                Log.Info($"Screenshot written to '{path}'");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Screenshot '{path}'");
        }
    }

    // Encoded in memory and written by us, so the file lands at exactly the given path whatever its extension.
    private static unsafe byte[] EncodePng(Image image)
    {
        var size = 0;
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        var data = Raylib.ExportImageToMemory(image, type, &size);
        if (data is null || size <= 0)
        {
            throw new InvalidOperationException("PNG encoding of the frame failed");
        }

        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    // A drawing fault is logged once per kind of fault and the frame goes on, so a bad component cannot close the window.
    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            if (_reportedFailures.Add($"{what}:{e.GetType().Name}:{e.Message}"))
            {
                Log.Exception(e, $"Desktop {what}");
            }
        }
    }
}
