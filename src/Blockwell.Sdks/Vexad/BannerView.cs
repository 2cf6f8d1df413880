using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// A banner (or medium rectangle) view anchored on the screen. It is shown by default: once loaded it
/// appears unless hidden. Its events come on pool threads; a destroyed view raises none.
public sealed class BannerView
{
    readonly VexadState _sdk;
    bool _loaded, _hidden, _destroyed, _personalized = true;

    /// A view on the running host's screen; throws when no host runs on this thread.
    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        _sdk = VexadState.Require();
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        _sdk.AddBanner(this);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// An ad was loaded into the view.
    public event Action? Loaded;
    /// A load failed; the view keeps what it showed before.
    public event Action<AdError>? LoadFailed;

    public bool IsLoaded { get { lock (_sdk.Sync) return _loaded; } }
    public bool IsHidden { get { lock (_sdk.Sync) return _hidden; } }
    public bool IsDestroyed { get { lock (_sdk.Sync) return _destroyed; } }

    /// Loaded, shown and not destroyed: drawn at its anchor.
    public bool IsOnScreen { get { lock (_sdk.Sync) return IsOnScreenLocked; } }
    internal bool IsOnScreenLocked => _loaded && !_hidden && !_destroyed;

    /// Where the view sits on the current screen, in pixels from the top left.
    public ScreenRect Bounds => BannerLayout.Place(Size, Position, Screen.Width, Screen.Height);

    /// Asks the server for an ad; the answer is a <see cref="Loaded"/> or <see cref="LoadFailed"/> event.
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool personalized = request.Personalized;
        lock (_sdk.Sync)
            if (_destroyed) { Log.Warning($"Vexad: LoadAd on a destroyed banner view ({AdUnitId}) is ignored."); return; }
        var (latency, error) = AdServer.Decide(_sdk, AdKind.Banner, AdUnitId);
        _sdk.Post(latency, () =>
        {
            Action? loaded;
            Action<AdError>? failed;
            lock (_sdk.Sync)
            {
                if (_destroyed) return;
                if (error == null) { _loaded = true; _personalized = personalized; }
                loaded = Loaded;
                failed = LoadFailed;
            }
            if (error == null) loaded?.Invoke();
            else failed?.Invoke(error);
        });
    }

    public void Show() { lock (_sdk.Sync) _hidden = false; }

    public void Hide() { lock (_sdk.Sync) _hidden = true; }

    /// Removes the view for good; pending answers are dropped.
    public void Destroy()
    {
        lock (_sdk.Sync) _destroyed = true;
        _sdk.RemoveBanner(this);
    }

    internal void MarkDestroyedLocked() => _destroyed = true;

    static readonly Color Back = SdkUi.Rgb(0x1F2A44), Edge = SdkUi.Rgb(0xF5C542), Ink = SdkUi.Rgb(0xF2F4F8), Badge = SdkUi.Rgb(0xF5C542), BadgeInk = SdkUi.Rgb(0x1F2A44);

    /// Draw items of the view; caller holds <see cref="_sdk.Sync"/>.
    internal void Collect(List<UiDrawItem> into, float screenW, float screenH)
    {
        var r = BannerLayout.Place(Size, Position, screenW, screenH);
        SdkUi.Fill(into, r, Back);
        SdkUi.Frame(into, r, 2, Edge);
        bool tall = r.height >= 150;
        float badgeH = Math.Clamp(r.height * (tall ? 0.12f : 0.5f), 14, 28);
        var badge = new ScreenRect(r.x + 6, tall ? r.y + 6 : r.y + (r.height - badgeH) / 2, badgeH * 3.2f, badgeH);
        SdkUi.Fill(into, badge, Badge);
        SdkUi.Text(into, badge, "Test Ad", badgeH * 0.62f, BadgeInk);
        if (tall)
        {
            SdkUi.Text(into, new ScreenRect(r.x, r.y + r.height * 0.3f, r.width, r.height * 0.2f), "Vexad test ad", r.height * 0.1f, Ink);
            SdkUi.Text(into, new ScreenRect(r.x, r.y + r.height * 0.52f, r.width, r.height * 0.14f), _personalized ? MrecLine : MrecLineNpa, r.height * 0.06f, Ink);
        }
        else
        {
            var text = new ScreenRect(badge.Right + 8, r.y, Math.Max(0, r.Right - badge.Right - 14), r.height);
            SdkUi.Text(into, text, _personalized ? BannerLine : BannerLineNpa, Math.Clamp(r.height * 0.34f, 10, 20), Ink, UiTextAlign.MiddleLeft);
        }
    }

    const string BannerLine = "Vexad test banner", BannerLineNpa = "Vexad test banner · non-personalised";
    const string MrecLine = "Medium rectangle 300 x 250", MrecLineNpa = "Medium rectangle 300 x 250 · non-personalised";
}
