using System.Text.Json;
using Engine;

namespace Vendors.Haptics;

/// <summary>
/// Stand-in for the device's haptics SDK: there is no motor on the desktop, so each effect asked for is kept in memory
/// (for tests) and, when a data folder is given, appended as one JSON line to "haptics.jsonl".
/// </summary>
public sealed class Haptics
{
    public const string FILE_NAME = "haptics.jsonl";

    private readonly object _lock = new();
    private readonly List<PlayedHaptic> _played = new();
    private readonly string? _filePath;
    private bool _writeFailureLogged;

    /// <param name="dataFolder">Where "haptics.jsonl" goes; null keeps the record in memory only.</param>
    public Haptics(string? dataFolder = null)
    {
        _filePath = dataFolder is null ? null : Path.Combine(dataFolder, FILE_NAME);
    }

    /// <summary>False acts like a device without a vibration motor: requests are accepted and nothing is played or recorded.</summary>
    public bool IsSupported { get; set; } = true;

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
            _played.Add(played);
            if (_filePath is null)
            {
                return;
            }

            try
            {
                var line = JsonSerializer.Serialize(new { type = type.ToString(), time = played.TimeMs });
                File.AppendAllText(_filePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // One warning is enough: a read-only data folder would otherwise log on every placed block.
                if (!_writeFailureLogged)
                {
                    _writeFailureLogged = true;
                    Log.Warning($"Haptics: could not record '{type}': {e.Message}");
                }
            }
        }
    }
}

/// <summary>One effect the game asked for, with the wall-clock time in Unix milliseconds.</summary>
public sealed record PlayedHaptic(HapticTypes Type, long TimeMs);
