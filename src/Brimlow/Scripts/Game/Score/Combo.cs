using Brimlow.Engine;

namespace Brimlow.Scripts.Game.Score;

/// <summary>The combo counter, shown from the fifth combo on, one digit object per slot.</summary>
public sealed class Combo : MonoBehaviour
{
    public ComboNumber[] _comboNumbers = Array.Empty<ComboNumber>();
    public GameAnimator? _animator;
    /// <summary>The object shown and hidden (the whole counter).</summary>
    public GameObject? _display;
    /// <summary>Width of one digit slot: the shown digits are centred as a group.</summary>
    public float _slotWidth;

    public void SetComboNum(int combo)
    {
        var display = _display ?? GameObject;
        if (combo < 5)
        {
            display.SetActive(false);
            return;
        }
        display.SetActive(true);
        _animator?.Play("Combo");
        for (int i = 0; i < _comboNumbers.Length; i++)
        {
            var slot = _comboNumbers[i];
            slot.Setup(combo % 10);
            slot.GameObject.SetActive(combo > 0);
            combo /= 10;
        }
        if (_slotWidth <= 0) return;
        int shown = 0;
        for (int i = 0; i < _comboNumbers.Length; i++) if (_comboNumbers[i].GameObject.ActiveSelf) shown++;
        for (int i = 0; i < _comboNumbers.Length; i++)
            _comboNumbers[i].Transform.AnchoredPosition = new System.Numerics.Vector2(((shown - 1) / 2f - i) * _slotWidth, 0);
    }
}

/// <summary>One digit of the combo counter.</summary>
public sealed class ComboNumber : MonoBehaviour
{
    public GameObject[] numbers = Array.Empty<GameObject>();

    public void Setup(int number)
    {
        for (int i = 0; i < numbers.Length; i++) numbers[i].SetActive(i == number);
    }
}
