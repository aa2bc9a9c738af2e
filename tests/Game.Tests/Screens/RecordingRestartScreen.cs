using Engine;
using Screens;

namespace Game.Tests.Screens;

/// <summary>Stands in for the restart screen's component: records the switch to its second stage.</summary>
internal sealed class RecordingRestartScreen : Component, IRestartScreen
{
    public int SecondaryShows { get; private set; }

    public void ShowSecondaryRestartScreen() => SecondaryShows++;
}
