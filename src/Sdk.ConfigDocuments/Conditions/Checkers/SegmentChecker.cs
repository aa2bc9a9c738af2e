using System.Text.Json;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Conditions.Checkers;

/// <summary>A test of one device or user property: set, not set, or a numeric, text or version comparison.</summary>
public sealed class SegmentChecker : BaseConditionChecker
{
    private readonly int _id;
    private readonly string _valueType;
    private readonly JsonElement[] _values;
    private readonly string _option;
    private readonly string _condition;
    private readonly string[] _textValues;
    private readonly float[]? _numericValues;
    private readonly Version[]? _versionValues;

    public SegmentChecker(JsonElement data)
    {
        DocumentFields.Object(data, "a segment");
        _id = DocumentFields.Int(data, "id");
        _valueType = DocumentFields.Text(data, "type");
        _values = DocumentFields.Array(data, "value").ToArray();
        _option = DocumentFields.Text(data, "option");
        _condition = DocumentFields.Text(data, "condition");

        // The condition values never change, so their readings are taken once.
        _textValues = _values.Select(static v => ConditionValues.Text(v) ?? string.Empty).ToArray();
        var numbers = new float[_values.Length];
        for (int i = 0; i < _values.Length; i++)
        {
            if (!ConditionValues.TryNumber(_values[i], out numbers[i]))
            {
                numbers = null;
                break;
            }
        }
        _numericValues = numbers;
        // A version the document cannot state is a fault of the document: it fails the reading, not a later evaluation.
        if (_valueType == "version")
        {
            _versionValues = _textValues.Select(ReadVersion).ToArray();
        }
    }

    public int Id => _id;

    public bool IsFit(IDevicePropsView dp, IUserPropsView up)
    {
        Dictionary<string, object?> view = dp.GetPropsDictionary();
        if (up.UserProperties is { } userProperties)
        {
            foreach (var (name, value) in userProperties)
            {
                view[name] = value;
            }
        }

        if (_condition == "set")
        {
            return view.ContainsKey(_option);
        }
        if (_condition == "not_set")
        {
            return !view.ContainsKey(_option);
        }
        if (_condition.Length == 0 || _values.Length == 0 || !view.TryGetValue(_option, out object? property))
        {
            return false;
        }

        // A property known but never collected (or stored as null) has nothing to compare: it fits no comparison.
        switch (_valueType)
        {
            case "numeric":
                // Values that are not numbers (booleans, words) cannot be ordered: no fit.
                return _numericValues is not null && ConditionValues.TryNumber(property, out float number)
                    && TestNumeric(number, _condition, _numericValues);
            case "string":
                return ConditionValues.Text(property) is { } text && TestString(text, _condition, _textValues);
            case "version":
                return ConditionValues.Text(property) is { } version && TestVersion(version, _condition, _versionValues!);
            default:
                return false;
        }
    }
}
