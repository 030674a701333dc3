/*
 * Turns presses and drags into a value and moves the fill and knob by their anchors. Pointer
 * positions become a fraction of the rectangle's width in SetFromPointer, then go through
 * NormalizedValue and Value to Set, where clamping, rounding and notification happen. Changes to
 * the limits and SetValueWithoutNotify take the same path but raise no event.
 */
using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>A horizontal value slider: press or drag along it to set the value between min and max.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float _min, _max = 1, _value;

    public UIEvent<float> OnValueChanged { get; } = new();
    public UIEvent<float> onValueChanged => OnValueChanged;
    /// <summary>Raised when a press on the slider begins and ends (in addition to the value changes).</summary>
    public UIEvent<PointerEventData> PointerDown { get; } = new();
    public UIEvent<PointerEventData> PointerUp { get; } = new();
    /// <summary>The filled part (stretched from the left up to the value).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>The knob, placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>
    /// Read only inside Set, so switching it on leaves the current value as it is until the next
    /// assignment.
    /// </summary>
    public bool WholeNumbers { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public float minValue { get => MinValue; set => MinValue = value; }
    public float maxValue { get => MaxValue; set => MaxValue = value; }

    public float Value { get => _value; set => Set(value, true); }
    public float value { get => Value; set => Value = value; }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they count as 0.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    void Set(float v, bool notify)
    {
        // The limits are set one at a time and may be reversed for a moment, and Math.Clamp throws
        // when its minimum exceeds its maximum. With the defaults, MinValue = 5 gives the range 1
        // to 5 until MaxValue is raised.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs before the event, so listeners find the visuals already at the new value.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    void UpdateVisuals()
    {
        // Before attachment the value is only stored; Awake runs the update again.
        if (!IsAttached) return;
        float n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    void SetFromPointer(Vector2 screen)
    {
        var r = Transform.Rect;
        var local = Transform.ScreenToLocal(screen);
        // Left of the rectangle is negative and right of it above 1; the NormalizedValue setter
        // clamps both. With XMin -100 and width 200, local X 50 gives 0.75.
        NormalizedValue = r.Width <= 0 ? 0 : (local.X - r.XMin) / r.Width;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Listeners run before the press moves the value, so they still read the old one.
        PointerDown.Invoke(e);
        SetFromPointer(e.Position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        PointerUp.Invoke(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }
}
