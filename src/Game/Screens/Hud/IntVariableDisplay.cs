/*
 * Holds its subscription only while enabled: OnEnable adds it, OnDisable drops it, and the
 * Variable setter moves it when the variable is swapped in between.
 */
using Engine;
using Engine.UI;

namespace Screens.Hud;

/// <summary>Shows an <see cref="IntVariable"/> in its own text and follows its changes while enabled.</summary>
public sealed class IntVariableDisplay : Component
{
    private IntVariable? _variable;
    private Text? _text;

    public IntVariable? Variable
    {
        get => _variable;
        // While disabled this only stores the variable; OnEnable subscribes and shows the value
        // later.
        set
        {
            if (IsActiveAndEnabled && _variable is not null)
            {
                _variable.OnValueChanged -= UpdateText;
            }

            _variable = value;
            if (IsActiveAndEnabled && _variable is not null)
            {
                _variable.OnValueChanged += UpdateText;
                UpdateText(_variable.Value);
            }
        }
    }

    /// <summary>
    /// Uses the value passed in because IntVariable raises its event before storing: on a change
    /// from 10 to 15, reading Value here would still give 10.
    /// </summary>
    public void UpdateText(int value)
    {
        if (_text is not null)
        {
            _text.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnable()
    {
        _text = GetComponent<Text>();
        if (_variable is null)
        {
            return;
        }

        _variable.OnValueChanged += UpdateText;
        UpdateText(_variable.Value);
    }

    protected override void OnDisable()
    {
        if (_variable is not null)
        {
            _variable.OnValueChanged -= UpdateText;
        }
    }
}
