using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Common;

/// <summary>An integer stepper: a value label with minus and plus buttons.</summary>
public sealed class StepperController : MonoBehaviour
{
    public Text? _valueText;
    public int _maxValue = int.MaxValue;
    public int _minValue = int.MinValue;
    int _value;

    public int value
    {
        get => _value;
        set
        {
            _value = value;
            if (_valueText != null) _valueText.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetMinMax(int min, int max)
    {
        _minValue = min;
        _maxValue = max;
    }

    /// <summary>A button's step: raised to the minimum, then lowered to the maximum.</summary>
    public void OnIncrementButton(int val)
    {
        int v = _value + val;
        if (v < _minValue) v = _minValue;
        if (v > _maxValue) v = _maxValue;
        value = v;
    }
}
