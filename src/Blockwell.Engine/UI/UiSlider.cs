using System.Globalization;

namespace Blockwell.Engine;

/// A slider: a value between a minimum and a maximum, set by pressing or dragging along the slider's
/// rectangle, or with Left/Right (Down/Up) by one step and Home/End while it has the keyboard. Its fill
/// image shows the share of the range, its handle sits at the value, and its value text shows the value
/// (times displayScale, in valueFormat, followed by suffix).
public sealed class UiSlider : Component, IUiFocusable, IPointerDownReceiver, IPointerDragReceiver, IContentChecked
{
    [ContentRange(-1e9, 1e9)] public float minValue;
    [ContentRange(-1e9, 1e9)] public float maxValue = 1f;
    [ContentRange(-1e9, 1e9)] public float value;
    /// Keyboard step; 0 moves by a twentieth of the range.
    [ContentRange(0, 1e9)] public float step;
    /// The value is rounded to whole numbers.
    public bool wholeNumbers;
    public bool interactable = true;
    /// Horizontal fill image showing the share of the range (optional).
    public UiImage? fill;
    /// Moved along the slider to the value (optional): its anchors' x is set to the share of the range.
    public UiRect? handle;
    /// Shows the value (optional).
    public UiText? valueText;
    public string valueFormat = "0.##";
    [ContentRange(-1e9, 1e9)] public float displayScale = 1f;
    public string suffix = "";
    public SceneEvent<float> onValueChanged = new();

    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (maxValue < minValue) check.Fail(nameof(maxValue), $"must not lie below minValue ({minValue.ToString(CultureInfo.InvariantCulture)}), got {maxValue.ToString(CultureInfo.InvariantCulture)}");
    }

    /// The value as a share of the range, 0 … 1.
    public float Normalized => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    public bool CanFocus => interactable && IsActiveAndEnabled;
    public bool CapturesKeyboard => false;
    public bool FocusOnPress => true;
    public void FocusChanged(bool focused) { }

    protected override void OnEnable() => Sync();

    protected override void OnStart() => Sync();   // code may set the parts after adding the component

    /// Sets the value (brought into the range, rounded when whole) and shows it; raises onValueChanged when
    /// it changed and notify is set.
    public void SetValue(float v, bool notify = true)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        Sync();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void OnPointerDown(PointerEvent e) => FollowPointer(e);
    public void OnPointerDrag(PointerEvent e) => FollowPointer(e);

    void FollowPointer(PointerEvent e)
    {
        if (!interactable || !UiLayout.TryGetScreenRect(Object, out var r) || r.width <= 0) return;
        float t = Math.Clamp((e.Position.X - r.x) / r.width, 0f, 1f);
        SetValue(minValue + t * (maxValue - minValue));
    }

    public void HandleKeyboard()
    {
        float by = step > 0 ? step : (maxValue - minValue) / 20f;
        if (wholeNumbers) by = MathF.Max(1f, MathF.Round(by));
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Up)) SetValue(value + by);
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Down)) SetValue(value - by);
        if (Input.GetKeyDown(Key.Home)) SetValue(minValue);
        if (Input.GetKeyDown(Key.End)) SetValue(maxValue);
    }

    /// Shows the value in the fill, the handle and the value text.
    void Sync()
    {
        float t = Math.Clamp(Normalized, 0f, 1f);
        if (fill != null)
        {
            fill.fillMethod = UiFillMethod.Horizontal;
            fill.fillAmount = t;
        }
        if (handle != null)
        {
            handle.anchorMin = new System.Numerics.Vector2(t, handle.anchorMin.Y);
            handle.anchorMax = new System.Numerics.Vector2(t, handle.anchorMax.Y);
        }
        if (valueText != null)
        {
            var s = (value * displayScale).ToString(valueFormat, CultureInfo.InvariantCulture) + suffix;
            if (valueText.text != s) valueText.text = s;
        }
    }
}
