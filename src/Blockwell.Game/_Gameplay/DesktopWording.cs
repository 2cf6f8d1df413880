using System.Text;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Shows desktop wording on a text label (mouse and keys instead of fingers and taps) until a touch has been
/// seen in this run; from then on the touch wording: touchText, or the text the label had before, when
/// touchText is empty. In the desktop text, an action's name in braces ("{Jump}") stands for the key the
/// player has on it now, so the words follow the key table.
public sealed class DesktopWording : Component
{
    public string desktopText = "";
    public string touchText = "";

    UiText? t_label;
    string? t_before;
    string t_desktop = "";
    long t_revision = -1;
    DesktopControls? t_controls;

    protected override void OnCreate() => t_label = GetComponent<UiText>();

    protected override void OnStart() => t_controls = Scene.FindFirst<DesktopControls>(includeInactive: true);

    protected override void OnUpdate() => Apply();

    protected override void OnLateUpdate() => Apply();

    void Apply()
    {
        if (t_label == null) return;
        if (!Input.TouchSeen)
        {
            long revision = StoredSettings.Revision;
            if (revision != t_revision)
            {
                t_revision = revision;
                t_desktop = Fill(desktopText, t_controls?.Bindings ?? new DesktopBindings());
            }
            if (t_label.text == t_desktop) return;
            t_before = t_label.text;
            t_label.text = t_desktop;
        }
        else if (touchText.Length > 0) t_label.text = touchText;
        else if (t_before != null)
        {
            t_label.text = t_before;
            t_before = null;
        }
    }

    /// The text with every "{Action}" replaced by the name of its key; other braces stay as they are.
    internal static string Fill(string text, DesktopBindings keys)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i), close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            if (Enum.TryParse<DesktopAction>(name, out var action) && Enum.IsDefined(action)) sb.Append(KeyName(keys.KeyFor(action)));
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// A key as the player reads it: "1" for the number row's 1, "Left Shift" for LeftShift.
    internal static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        _ => key.ToString(),
    };
}
