namespace Blockwell.Sdks;

/// A countdown text in whole seconds, rebuilt only when the number shown changes.
internal sealed class SecondsLabel
{
    readonly string _prefix, _suffix;
    int _shown = int.MinValue;
    string _text = "";

    public SecondsLabel(string prefix, string suffix) { _prefix = prefix; _suffix = suffix; }

    public string Get(double seconds)
    {
        int s = (int)Math.Ceiling(Math.Max(0, seconds));
        if (s != _shown)
        {
            _shown = s;
            _text = _prefix + s + _suffix;
        }
        return _text;
    }
}
