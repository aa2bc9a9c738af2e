using System.Collections;
using Engine;
using Engine.UI;

namespace Screens;

/// <summary>Plays tutorial pictures frame by frame in real time, pausing after the last one, forever.</summary>
public sealed class GifAnimator : Component
{
    private List<Sprite> _animatedImages = new();
    private Image? _gifAnimation;
    private float _sampleSpeed = 0.5f;
    private float _delayBetweenGIFs = 1f;
    private Coroutine? _routine;

    public List<Sprite> AnimatedImages
    {
        get => _animatedImages;
        set => _animatedImages = value ?? new List<Sprite>();
    }

    public Image? GifAnimation
    {
        get => _gifAnimation;
        set => _gifAnimation = value;
    }

    /// <summary>Seconds each picture is shown.</summary>
    public float SampleSpeed
    {
        get => _sampleSpeed;
        set => _sampleSpeed = value;
    }

    /// <summary>Seconds of pause after the last picture.</summary>
    public float DelayBetweenGIFs
    {
        get => _delayBetweenGIFs;
        set => _delayBetweenGIFs = value;
    }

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
                yield return new WaitForSecondsRealtime(_sampleSpeed);
                if (_gifAnimation is not null && i < _animatedImages.Count)
                {
                    _gifAnimation.Sprite = _animatedImages[i];
                }
            }

            yield return new WaitForSecondsRealtime(_delayBetweenGIFs);
        }
    }
}
