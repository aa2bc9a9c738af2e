namespace Screens.Restart;

/// <summary>What the screen manager needs of the restart screen: its second stage, shown when the continue advert is refused.</summary>
public interface IRestartScreen
{
    void ShowSecondaryRestartScreen();
}
