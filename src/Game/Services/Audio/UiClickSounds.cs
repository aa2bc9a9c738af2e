using Art;
using Configs.Audio;
using Engine;
using Engine.UI;
using Progression;

namespace Services.Audio;

/// <summary>
/// Plays a click for every click the interface takes, in any scene, through the effects group; silent while the
/// player's sound switch is off, like the game's other effects.
/// </summary>
public sealed class UiClickSounds : Component
{
    public const float CLICK_VOLUME = 0.8f;

    private readonly Action<GameObject> _onClicked;
    private AudioMixerGroup? _sfxGroup;
    private UiSystem? _ui;

    public UiClickSounds()
    {
        _onClicked = OnClicked;
    }

    /// <summary>The click to play; null plays the game's own.</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>Clicks played so far.</summary>
    public int ClickCount { get; private set; }

    public void Construct(AudioConfig? audioConfig = null) => _sfxGroup = audioConfig?.SfxGroup;

    protected override void OnEnable()
    {
        _ui = UiSystem.Get(Runtime);
        _ui.Clicked.AddListener(_onClicked);
    }

    protected override void OnDisable()
    {
        _ui?.Clicked.RemoveListener(_onClicked);
        _ui = null;
    }

    private void OnClicked(GameObject target)
    {
        if (!PlayerData.Instance.SoundIsEnabled)
        {
            return;
        }

        AudioSystem.Get(Runtime).PlayOneShot(ClickSound ?? GameSounds.Click, CLICK_VOLUME, _sfxGroup);
        ClickCount++;
    }
}
