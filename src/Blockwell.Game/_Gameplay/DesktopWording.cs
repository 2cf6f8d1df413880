using Blockwell.Engine;

namespace Blockwell.Game;

/// Shows desktop wording on a text label (mouse and keys instead of fingers and taps) until a touch has been
/// seen in this run; from then on the touch wording: touchText, or the text the label had before, when
/// touchText is empty.
public sealed class DesktopWording : Component
{
    public string desktopText = "";
    public string touchText = "";

    UiText? t_label;
    string? t_before;

    protected override void OnCreate() => t_label = GetComponent<UiText>();

    protected override void OnUpdate() => Apply();

    protected override void OnLateUpdate() => Apply();

    void Apply()
    {
        if (t_label == null) return;
        if (!Input.TouchSeen)
        {
            if (t_label.text == desktopText) return;
            t_before = t_label.text;
            t_label.text = desktopText;
        }
        else if (touchText.Length > 0) t_label.text = touchText;
        else if (t_before != null)
        {
            t_label.text = t_before;
            t_before = null;
        }
    }
}
