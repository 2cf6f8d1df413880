/*
 * Draws one full-screen ad and passes the player's input to it, keeping no progress of its own.
 * FullScreenAd.ShowCore creates and pushes the overlay, and PressClose pops it. Collect reads the
 * reward and close state from the ad on each call, while Tick lets a rewarded ad pay once its
 * countdown is over. CloseRect serves drawing, hit testing and the ad's CloseButtonBounds, so the
 * three agree.
 */
using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// What the player sees of a full-screen ad: a backdrop over the whole view labelled as a test ad, the
/// format, the rewarded countdown, and the close button once its delay has passed.
internal sealed class FullScreenAdOverlay : SdkOverlay
{
    const int CloseButton = 0;
    static readonly Color Back = SdkUi.Rgb(0x101820), Panel = SdkUi.Rgb(0x1F2A44), Accent = SdkUi.Rgb(0xF5C542),
        Ink = SdkUi.Rgb(0xF2F4F8), Dim = SdkUi.Rgb(0xA8B0C0), ButtonBack = SdkUi.Rgb(0x2E3D60);

    readonly FullScreenAd _ad;
    readonly string _title, _unitLine;
    readonly SecondsLabel _rewardLabel = new("Reward in ", " s"), _waitLabel = new("", "");

    public FullScreenAdOverlay(FullScreenAd ad)
    {
        _ad = ad;
        // Kind, unit id and personalisation are fixed when the ad is constructed, so both texts
        // are built once instead of on each draw.
        _title = ad.Kind switch
        {
            AdKind.Interstitial => "Interstitial test ad",
            AdKind.Rewarded => "Rewarded test ad",
            _ => "App-open test ad",
        };
        _unitLine = "Vexad · " + ad.AdUnitId + (ad.Personalized ? "" : " · non-personalised");
    }

    public static ScreenRect CloseRect(float w, float h)
    {
        // On a 1280 x 720 view the button is 200 x 50.4 at x 1064, y 16; below about 667 pixels of
        // width it narrows to 30% of the view.
        float bw = Math.Min(200, w * 0.3f), bh = Math.Clamp(h * 0.07f, 32, 56);
        return new ScreenRect(w - bw - 16, 16, bw, bh);
    }

    public override void Tick(double realNow) => _ad.Tick(realNow);

    /// <summary>
    /// Gives -1 until the close delay has passed, even for a point inside the button's rectangle.
    /// </summary>
    public override int HitButton(float x, float y, float width, float height) =>
        _ad.IsCloseButtonShown && CloseRect(width, height).Contains(x, y) ? CloseButton : -1;

    /// <summary>
    /// Cancelling obeys the same delay as the button: PressClose returns false and the ad stays
    /// open until then.
    /// </summary>
    public override bool Cancel() => _ad.PressClose();

    public override void Press(int button)
    {
        if (button == CloseButton) _ad.PressClose();
    }

    public override void Collect(List<UiDrawItem> into, float w, float h)
    {
        SdkUi.Fill(into, new ScreenRect(0, 0, w, h), Back);
        // Text and badge sizes scale from this unit: 30 at a height of 720, held at 12 below 288
        // and at 40 above 960.
        float unit = Math.Clamp(h / 24f, 12, 40);
        var badge = new ScreenRect(16, 16, unit * 4.2f, unit * 1.3f);
        SdkUi.Fill(into, badge, Accent);
        SdkUi.Text(into, badge, "Test Ad", unit * 0.8f, Back);

        var panel = new ScreenRect(w * 0.15f, h * 0.25f, w * 0.7f, h * 0.5f);
        SdkUi.Fill(into, panel, Panel);
        SdkUi.Frame(into, panel, 3, Accent);
        SdkUi.Text(into, new ScreenRect(panel.x, panel.y + panel.height * 0.12f, panel.width, unit * 2), _title, unit * 1.5f, Ink);
        SdkUi.Text(into, new ScreenRect(panel.x, panel.y + panel.height * 0.12f + unit * 2.2f, panel.width, unit), _unitLine, unit * 0.6f, Dim);

        var status = new ScreenRect(panel.x, panel.y + panel.height * 0.6f, panel.width, unit * 1.5f);
        if (_ad is RewardedAd rewarded)
        {
            if (rewarded.RewardEarned)
                SdkUi.Text(into, status, "Reward earned", unit, Accent);
            else
                SdkUi.Text(into, status, _rewardLabel.Get(rewarded.RewardSecondsLeft), unit, Ink);
        }
        else if (_ad.Kind == AdKind.AppOpen)
            SdkUi.Text(into, status, "Welcome back", unit, Ink);
        else
            SdkUi.Text(into, status, "Close the ad to go back to the game", unit * 0.8f, Dim);

        var close = CloseRect(w, h);
        if (_ad.IsCloseButtonShown)
        {
            SdkUi.Fill(into, close, ButtonBack);
            SdkUi.Frame(into, close, 2, Accent);
            string label = _ad.Kind == AdKind.AppOpen ? "Continue to app" : "Close";
            SdkUi.Text(into, close, label, close.height * 0.42f, Ink);
        }
        else
        {
            // The countdown square shares the button's top and right edges, so the button later
            // takes its place and extends to the left.
            var waitBox = new ScreenRect(close.Right - close.height, close.y, close.height, close.height);
            SdkUi.Frame(into, waitBox, 2, Dim);
            SdkUi.Text(into, waitBox, _waitLabel.Get(_ad.SecondsUntilCloseButton), close.height * 0.45f, Dim);
        }
    }
}
