using System.Collections;
using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>Plays tutorial pictures frame by frame in real time, pausing after the last one, forever.</summary>
public sealed class GifAnimator : Component
{
    private List<Sprite> _animatedImages = new();
    private Coroutine? _routine;

    public List<Sprite> AnimatedImages
    {
        get => _animatedImages;
        set => _animatedImages = value ?? new List<Sprite>();
    }

    public Image? GifAnimation { get; set; }

    /// <summary>Seconds each picture is shown.</summary>
    public float SampleSpeed { get; set; } = 0.5f;

    /// <summary>Seconds of pause after the last picture.</summary>
    public float DelayBetweenGIFs { get; set; } = 1f;

    public void ShowTutorial()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // One loop at a time: a second one would interleave its pictures with the first.
        StopCoroutine(_routine);
        _routine = StartCoroutine(Animate());
    }

    protected override void OnEnable() => ShowTutorial();

    private IEnumerator Animate()
    {
        while (true)
        {
            for (var i = 0; i < _animatedImages.Count; i++)
            {
                yield return new WaitForSecondsRealtime(SampleSpeed);
                if (GifAnimation is not null && i < _animatedImages.Count)
                {
                    GifAnimation.Sprite = _animatedImages[i];
                }
            }

            yield return new WaitForSecondsRealtime(DelayBetweenGIFs);
        }
    }
}
