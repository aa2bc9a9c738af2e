using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// A cheap per-phase timing of the desktop frame, switched on with <see cref="DesktopOptions.Profile"/> and logged every
/// two seconds, with the processor time a frame costs all the process's threads. With "gpu" each phase also waits for
/// the GL to finish, so a software GL's deferred drawing is charged to the phase that queued it instead of to whichever later call had to wait for it. Any single frame over
/// <see cref="LONG_FRAME_MS"/> is logged on its own with its phases, since an average hides a one-off stall.
/// </summary>
internal sealed class FrameProfiler
{
    /// <summary>A frame longer than this shows as a hitch.</summary>
    public const double LONG_FRAME_MS = 50.0;

    private const double REPORT_EVERY_SECONDS = 2.0;

    private static int _meshUploads;
    private static long _meshVertices;
    private static int _textureUploads;
    private static long _texturePixels;
    private static int _frameMeshUploads;
    private static int _frameTextureUploads;
    private static int _uiPictures;
    private static int _uiPictureRenders;

    private readonly string[] _names;
    private readonly long[] _ticks;
    private readonly long[] _frameTicks;
    private readonly StringBuilder _report = new();
    private bool _finishEachPhase;
    private long _phaseStart;
    private long _frameStart;
    private long _windowStart;
    private int _frames;
    private long _allocatedAtWindowStart;
    private int _collectionsAtWindowStart;
    private TimeSpan _processorAtWindowStart;

    private FrameProfiler(string[] names, bool finishEachPhase)
    {
        _names = names;
        _ticks = new long[names.Length];
        _frameTicks = new long[names.Length];
        _finishEachPhase = finishEachPhase && OperatingSystem.IsLinux();
        _windowStart = Stopwatch.GetTimestamp();
        _allocatedAtWindowStart = GC.GetAllocatedBytesForCurrentThread();
        _collectionsAtWindowStart = GC.CollectionCount(0);
        _processorAtWindowStart = ProcessorTime();
    }

    /// <summary>A profiler for the given phases, or null when profiling is off (the usual case, and then free).</summary>
    public static FrameProfiler? Create(string? value, params string[] phases)
    {
        if (string.IsNullOrEmpty(value) || value == "0")
        {
            return null;
        }

        return new FrameProfiler(phases, string.Equals(value, "gpu", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Counts a mesh sent to the GPU; meshes should go up once, not every frame.</summary>
    public static void CountMeshUpload(int vertices)
    {
        _meshUploads++;
        _frameMeshUploads++;
        _meshVertices += vertices;
    }

    /// <summary>Counts texture pixels sent to the GPU.</summary>
    public static void CountTextureUpload(int pixels)
    {
        _textureUploads++;
        _frameTextureUploads++;
        _texturePixels += pixels;
    }

    /// <summary>Counts the UI's still stretches laid over the window as pictures this frame, and those drawn afresh.</summary>
    public static void CountUiPictures(int shown, int drawn)
    {
        _uiPictures += shown;
        _uiPictureRenders += drawn;
    }

    /// <summary>Frames ended so far, counting from 0.</summary>
    public int FrameIndex { get; private set; }

    public void BeginFrame()
    {
        _phaseStart = Stopwatch.GetTimestamp();
        _frameStart = _phaseStart;
        Array.Clear(_frameTicks);
    }

    /// <summary>Charges the time since the last mark to <paramref name="phase"/>.</summary>
    public void Mark(int phase)
    {
        if (_finishEachPhase)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Finish();
        }

        var now = Stopwatch.GetTimestamp();
        _ticks[phase] += now - _phaseStart;
        _frameTicks[phase] += now - _phaseStart;
        _phaseStart = now;
    }

    /// <param name="scene">The scene shown, named in a long frame's line.</param>
    public void EndFrame(int drawnMeshes, string scene)
    {
        _frames++;
        var now = Stopwatch.GetTimestamp();
        ReportLongFrame(now, scene);
        FrameIndex++;
        var seconds = (now - _windowStart) / (double)Stopwatch.Frequency;
        if (seconds < REPORT_EVERY_SECONDS)
        {
            return;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var processor = ProcessorTime();
        _report.Clear();
        _report.Append($"Frame profile: {_frames / seconds:0.0} FPS, {drawnMeshes} meshes, {(processor - _processorAtWindowStart).TotalMilliseconds / _frames:0.0} ms CPU a frame;");
        for (var i = 0; i < _names.Length; i++)
        {
            _report.Append($" {_names[i]} {_ticks[i] * 1000.0 / Stopwatch.Frequency / _frames:0.00} ms");
            _ticks[i] = 0;
        }

        _report.Append($"; {(allocated - _allocatedAtWindowStart) / _frames} B allocated a frame, {collections - _collectionsAtWindowStart} gen0 GCs");
        _report.Append($"; {_meshUploads} mesh uploads ({_meshVertices} vertices), {_textureUploads} texture uploads ({_texturePixels} pixels)");
        _report.Append($"; {_uiPictures / (double)_frames:0.0} UI pictures a frame, {_uiPictureRenders} drawn afresh");
        Log.Info(_report.ToString());

        (_meshUploads, _meshVertices, _textureUploads, _texturePixels) = (0, 0, 0, 0);
        (_uiPictures, _uiPictureRenders) = (0, 0);
        _allocatedAtWindowStart = allocated;
        _collectionsAtWindowStart = collections;
        _processorAtWindowStart = processor;
        _frames = 0;
        _windowStart = now;
    }

    // Every thread of the process, a software GL's rasterisers included: what a frame costs the machine, which a
    // busy machine's wall-clock times hide.
    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    private void ReportLongFrame(long now, string scene)
    {
        var milliseconds = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        var (meshUploads, textureUploads) = (_frameMeshUploads, _frameTextureUploads);
        (_frameMeshUploads, _frameTextureUploads) = (0, 0);
        if (milliseconds <= LONG_FRAME_MS)
        {
            return;
        }

        _report.Clear();
        _report.Append($"Long frame {FrameIndex} ({scene}): {milliseconds:0.0} ms;");
        for (var i = 0; i < _names.Length; i++)
        {
            _report.Append($" {_names[i]} {_frameTicks[i] * 1000.0 / Stopwatch.Frequency:0.0} ms");
        }

        _report.Append($"; {meshUploads} mesh uploads, {textureUploads} texture uploads");
        Log.Info(_report.ToString());
    }

    private void Finish()
    {
        try
        {
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _finishEachPhase = false;
            Log.Warning($"Frame profile: cannot wait for the GL ({e.Message}); timing the calls only");
        }
    }

    // Raylib does not expose glFinish; the system GL library dispatches it to the current context.
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
