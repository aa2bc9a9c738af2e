using System.Numerics;
using Engine;

namespace Screens;

// Outline of the screen manager's surface; its behaviour comes with the screens work.
public sealed class ScreenManager : Component
{
    public void ShowStartScreen(bool showAd)
    {
    }

    public void ShowGameScreen(bool isContinuing)
    {
    }

    public void ShowShopScreen()
    {
    }

    public void ShowRestartScreen()
    {
    }

    public void ShowWinScreen()
    {
    }

    public void ContinueGame()
    {
    }

    public void NextLevelButtonPressed()
    {
    }

    public void LoseButtonPressed()
    {
    }

    public void RestartScene()
    {
    }

    public void SetFinalCameraPosition(Vector3 position)
    {
    }

    public void SetVibrationButtonImage()
    {
    }

    public void SetSoundButtonImage()
    {
    }

    public void SetLevelLabelText()
    {
    }

    public void SetUpgradeTileButtonText()
    {
    }

    public void SetUpgradeButton()
    {
    }

    public void PlayUpgradeParticles()
    {
    }
}
