using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Screens.Hud;

/// <summary>A frame-rate readout, refreshed every <see cref="Frequency"/> seconds.</summary>
public sealed class MobileUtilsScript : Component
{
    private string _fps = string.Empty;

    public float Frequency { get; set; } = 1f;

    /// <summary>The text last shown.</summary>
    public string Fps => _fps;

    /// <summary>Where the readout is written; without one it is only kept in <see cref="Fps"/>.</summary>
    public Text? Label { get; set; }

    protected override void Start() => StartCoroutine(FpsRoutine());

    private IEnumerator FpsRoutine()
    {
        while (true)
        {
            var lastFrameCount = Time.FrameCount;
            var lastTime = Time.RealtimeSinceStartup;
            yield return new WaitForSeconds(Frequency);
            var elapsed = Time.RealtimeSinceStartup - lastTime;
            if (elapsed <= 0)
            {
                continue;
            }

            var frames = Time.FrameCount - lastFrameCount;
            _fps = string.Format(CultureInfo.InvariantCulture, "FPS: {0}", (int)Math.Round(frames / elapsed));
            if (Label is not null)
            {
                Label.Content = _fps;
            }
        }
    }
}
