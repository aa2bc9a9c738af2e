using Engine.Injection;
using Microsoft.Extensions.Configuration;

namespace Scenes;

/// <summary>What the app hands the game at start: where its data lives and the layered settings.</summary>
public sealed record GameOptions
{
    public required string DataFolder { get; init; }

    /// <summary>The product's name; the device id is keyed by it. Null leaves the engine's default.</summary>
    public string? AppName { get; init; }

    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    /// <summary>When the program was launched, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp: the start-up's
    /// network deadline counts from it. By default, when these options were made.</summary>
    public long LaunchTimestamp { get; init; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>The built-in player holds and releases the pointer and takes the default choice on each screen.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The built-in player takes every advert offer instead of declining it.</summary>
    public bool TakeOffers { get; init; }

    /// <summary>End the run after this many won levels.</summary>
    public int? Levels { get; init; }

    /// <summary>Walks through every screen, writing a picture and a layout report of each here, then quits.</summary>
    public string? TourFolder { get; init; }

    /// <summary>
    /// For tests and tools: bindings made after the game's installers, which replace the game's bindings of the
    /// same services (say, a scripted ads service in place of the real one).
    /// </summary>
    public Action<DiContainerBuilder>? OverrideBindings { get; init; }
}
