using Engine;

namespace Services.Audio;

// Outline of the scene's sound player; its behaviour comes with the audio work.
public sealed class SoundManager : Component
{
    public void PlayJumpSound()
    {
    }

    public void PlaySplashSound()
    {
    }

    public void PlayUltimateSound()
    {
    }

    public void PlayWinSound()
    {
    }

    public void CustomReset()
    {
    }

    public void SetVolume(float vol)
    {
    }

    public void Stop()
    {
    }
}
