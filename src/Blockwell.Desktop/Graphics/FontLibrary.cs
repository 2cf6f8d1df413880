using Blockwell.Engine;
using FontStashSharp;

namespace Blockwell.Desktop.Graphics;

/// Rasterised fonts by engine font asset (FontStashSharp), with DejaVu Sans from content/fonts as the default.
public sealed class FontLibrary
{
    readonly Dictionary<FontAsset, FontSystem> _systems = new(ReferenceEqualityComparer.Instance);
    FontAsset? _default;
    bool _warned;

    /// The folder fonts are looked up in when no asset is given.
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// The default font (the UI's regular font, else content/fonts/DejaVuSans.ttf), or null when there is none.
    public FontAsset? Default
    {
        get
        {
            if (_default != null) return _default;
            if (UiFonts.Regular != null) return _default = UiFonts.Regular;
            var path = Path.Combine(ContentRoot, "fonts", "DejaVuSans.ttf");
            if (!File.Exists(path))
            {
                if (!_warned) Log.Warning($"Default font not found at {path}; text without a font is not drawn.");
                _warned = true;
                return null;
            }
            return _default = new FontAsset("fonts/DejaVuSans.ttf", File.ReadAllBytes(path));
        }
    }

    /// The font of asset (or the default) at size pixels, or null when there is no font to draw with.
    public SpriteFontBase? Get(FontAsset? asset, float size)
    {
        asset ??= Default;
        if (asset == null) return null;
        if (!_systems.TryGetValue(asset, out var system))
        {
            system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
            try { system.AddFont(asset.Data); }
            catch (Exception e)
            {
                Log.Error($"Font {asset.Name} could not be read: {e.Message}");
                system = new FontSystem();
                if (Default is { } d && d != asset) system.AddFont(d.Data);
            }
            _systems[asset] = system;
        }
        return system.GetFont(MathF.Max(1f, MathF.Round(size)));
    }

    /// Width and height in pixels of text set in font at size on one line per line break.
    public System.Numerics.Vector2 Measure(FontAsset? font, float size, string text)
    {
        var f = Get(font, size);
        if (f == null || string.IsNullOrEmpty(text)) return System.Numerics.Vector2.Zero;
        var m = f.MeasureString(text);
        return new System.Numerics.Vector2(m.X, MathF.Max(m.Y, f.LineHeight));
    }
}
