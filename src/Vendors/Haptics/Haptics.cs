using System.Text.Json;
using Engine;

namespace Vendors.Haptics;

/// <summary>
/// Stand-in for the device's haptics SDK: there is no motor on the desktop, so the latest effects asked for are kept in
/// memory (for tests) and, when a data folder is given, each is appended as one JSON line to the rolling file "haptics.jsonl".
/// </summary>
public sealed class Haptics : IDisposable
{
    public const string FILE_NAME = "haptics.jsonl";

    /// <summary>How many of the latest effects <see cref="Played"/> keeps: one is asked for per placed block.</summary>
    public const int RECENT_EFFECTS = 1000;

    private readonly object _lock = new();
    private readonly Queue<PlayedHaptic> _played = new();
    private readonly RollingFile? _file;
    private bool _writeFailureLogged;

    /// <param name="dataFolder">Where "haptics.jsonl" goes; null keeps the record in memory only.</param>
    public Haptics(string? dataFolder = null)
    {
        _file = dataFolder is null ? null : new RollingFile(Path.Combine(dataFolder, FILE_NAME));
    }

    /// <summary>False acts like a device without a vibration motor: requests are accepted and nothing is played or recorded.</summary>
    public bool IsSupported { get; set; } = true;

    /// <summary>The latest <see cref="RECENT_EFFECTS"/> effects, oldest first.</summary>
    public IReadOnlyList<PlayedHaptic> Played
    {
        get
        {
            lock (_lock)
            {
                return _played.ToArray();
            }
        }
    }

    /// <summary>Plays one haptic effect.</summary>
    public void Haptic(HapticTypes type)
    {
        if (!IsSupported)
        {
            return;
        }

        var played = new PlayedHaptic(type, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        lock (_lock)
        {
            if (_played.Count == RECENT_EFFECTS)
            {
                _played.Dequeue();
            }
            _played.Enqueue(played);
            if (_file is null)
            {
                return;
            }

            var line = JsonSerializer.Serialize(new { type = type.ToString(), time = played.TimeMs });
            // One warning is enough: a read-only data folder would otherwise log on every placed block.
            if (!_file.TryAppendLine(line, out Exception? error) && !_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Log.Warning($"Haptics: could not record '{type}': {error.Message}");
            }
        }
    }

    /// <summary>Closes the record file.</summary>
    public void Dispose() => _file?.Dispose();
}

/// <summary>One effect the game asked for, with the wall-clock time in Unix milliseconds.</summary>
public sealed record PlayedHaptic(HapticTypes Type, long TimeMs);
