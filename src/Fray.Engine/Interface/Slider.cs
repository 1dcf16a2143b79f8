/*
 * Turns pointer positions into a number within a range and shows it by moving anchors. Presses and
 * drags go through SetFromPointer to normalizedValue, and from there, like code setting the value
 * or the limits, into Set. Set clamps, stores, redraws and only then notifies, so a listener
 * already reads the new value.
 */
using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider (left to
/// right). The fill rectangle's right anchor and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    [Authored] float _minValue, _maxValue = 1, _value;
    [Authored] bool _wholeNumbers;
    /// <summary>Stretched from the left up to the value.</summary>
    public RectTransform fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform handleRect;
    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Changing a limit clamps the current value again and may notify. From 0 in 0–1, setting the
    /// minimum to 5 gives 1, then the maximum to 10 gives 5.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. Reversed limits work: 7.5 from 10
        // to 0 is 0.25.
        get => _maxValue == _minValue ? 0 : MathX.Clamp01((_value - _minValue) / (_maxValue - _minValue));
        set => this.value = _minValue + (_maxValue - _minValue) * MathX.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    float Clamp(float v)
    {
        // NaN would pass through the clamp and, never equal to itself, count as a change on each
        // call.
        if (float.IsNaN(v)) v = _minValue;
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2, 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null && !fillRect.destroyed)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null && !handleRect.destroyed)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e);
    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    void SetFromPointer(PointerEventData e)
    {
        if (!interactable) return;
        var area = GetComponent<RectTransform>()?.screenRect ?? default;
        // Also catches a missing rectangle, whose default width is 0.
        if (area.width <= 0) return;
        // With the left edge at 100 and a width of 200, a pointer at 150 gives 0.25; beyond the
        // edges the setter clamps.
        normalizedValue = (e.position.X - area.x) / area.width;
    }
}
