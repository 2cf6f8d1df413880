/*
 * Draws a consent form and turns pointer and keyboard input into calls on its ConsentForm.
 * ConsentForm.Show creates the overlay and pushes it; the base class then routes a completed
 * pointer press through HitButton to Press, while Tick, Submit and Cancel serve the keyboard.
 * Nothing here closes the overlay: an answer or a close goes to the form, whose Dismiss pops it.
 * PanelRect and ButtonRect work out the layout from the current screen size for both drawing and
 * hit tests, so the two agree. The picked button is the only state that changes.
 */
using Blockwell.Engine;

namespace Blockwell.Sdks.Consent;

/// What the user sees of a consent form: a panel over a dimmed game with the request, the purposes,
/// a privacy-policy link, "Do not consent" and "Consent" buttons, and a close button.
internal sealed class ConsentFormOverlay : SdkOverlay
{
    /// <summary>
    /// The numbers must stay consecutive, because HitButton loops from the first to the last.
    /// ButtonRect gives any number without its own arm the close button's place, so a new button
    /// needs an arm there and a case in Press.
    /// </summary>
    internal const int ConsentButton = 0, DoNotConsentButton = 1, PrivacyLink = 2, CloseButton = 3;
    static readonly Color Dim = new(0, 0, 0, 0.6f), Panel = SdkUi.Rgb(0xFAFAFC), Ink = SdkUi.Rgb(0x1A1C22),
        Soft = SdkUi.Rgb(0x5A6070), Link = SdkUi.Rgb(0x1A5FD0), Primary = SdkUi.Rgb(0x1A5FD0),
        PrimaryInk = SdkUi.Rgb(0xFFFFFF), Secondary = SdkUi.Rgb(0xE3E6EE);

    readonly ConsentForm _form;
    readonly string _title;
    // The answer the keyboard has picked (Tab, Left, Right), pressed by Enter; none until a key picks one.
    int _picked = -1;

    /// <summary>
    /// Runs inside ConsentForm.Show while the consent state's lock is held, so keep it short and
    /// free of calls back into the form.
    /// </summary>
    public ConsentFormOverlay(ConsentForm form)
    {
        _form = form;
        _title = Platform.ProductName + " asks for your consent to use your personal data to:";
    }

    const string LinkText = "Learn more in our Privacy Policy";
    const string Purposes = "•  Show personalised ads\n•  Measure how ads perform\n•  Understand and improve the game";
    const string Body = "Your personal data will be processed, and information from your device (identifiers and other device data) may be stored by, accessed by and shared with our advertising partners. You can change your choice at any time.";

    /// <summary>
    /// Centres the panel, at most 680 by 480 and never over 92% of either side. A 1920 by 1080
    /// screen gives 680 by 480 at (620, 300); flooring puts the corner on whole pixels.
    /// </summary>
    internal static ScreenRect PanelRect(float w, float h)
    {
        float pw = Math.Min(680, w * 0.92f), ph = Math.Min(480, h * 0.92f);
        return new ScreenRect(MathF.Floor((w - pw) / 2), MathF.Floor((h - ph) / 2), pw, ph);
    }

    internal static ScreenRect ButtonRect(int button, float w, float h)
    {
        var p = PanelRect(w, h);
        // Three pads, left, middle and right, leave two equal button widths: a 680 by 480 panel
        // has pad 34, height 56 (57.6 clamped) and width (680 - 102) / 2 = 289.
        float pad = p.width * 0.05f, bh = Math.Clamp(p.height * 0.12f, 32, 56), bw = (p.width - pad * 3) / 2;
        float by = p.Bottom - pad - bh;
        return button switch
        {
            DoNotConsentButton => new ScreenRect(p.x + pad, by, bw, bh),
            ConsentButton => new ScreenRect(p.x + pad * 2 + bw, by, bw, bh),
            PrivacyLink => new ScreenRect(p.x + pad, by - bh * 0.9f, p.width - pad * 2, bh * 0.7f),
            _ => new ScreenRect(p.Right - 8 - bh * 1.8f, p.y + 8, bh * 1.8f, bh * 0.7f),
        };
    }

    public override int HitButton(float x, float y, float width, float height)
    {
        // Edges are tested against the same rectangles that Collect draws; a point on the panel
        // outside them, or on the dimmed game, gives -1 and so presses nothing.
        for (int b = ConsentButton; b <= CloseButton; b++)
            if (ButtonRect(b, width, height).Contains(x, y)) return b;
        return -1;
    }

    /// Esc: the form's close button (no choice made).
    public override bool Cancel() => _form.PressClose();

    /// Enter: the answer the keyboard picked; nothing while none is picked, so Enter alone never consents.
    public override bool Submit()
    {
        if (_picked < 0) return false;
        Press(_picked);
        return true;
    }

    public override void Tick(double realNow)
    {
        // The first key picks "Do not consent", since -1 is not that button; each later one
        // switches between the two answers. Left and Right do not follow the buttons' positions,
        // and several keys in one frame switch only once.
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right))
            _picked = _picked == DoNotConsentButton ? ConsentButton : DoNotConsentButton;
    }

    public override void Press(int button)
    {
        // A press that arrives after the form has closed does nothing, as the form checks under
        // its lock that it is still open.
        switch (button)
        {
            case ConsentButton: _form.PressConsent(); break;
            case DoNotConsentButton: _form.PressDoNotConsent(); break;
            case PrivacyLink: _form.PressPrivacyLink(); break;
            case CloseButton: _form.PressClose(); break;
        }
    }

    public override void Collect(List<UiDrawItem> into, float w, float h)
    {
        // Items go in from back to front: dimming, panel, texts, then buttons.
        SdkUi.Fill(into, new ScreenRect(0, 0, w, h), Dim);
        var p = PanelRect(w, h);
        SdkUi.Fill(into, p, Panel);
        // Text offsets are multiples of this size, so the blocks scale together. With a 480 high
        // panel it is 20, and the body ends at 34 + 180 + 100 = 314 below the panel's top, above
        // the link at about 340.
        float pad = p.width * 0.05f, size = Math.Clamp(p.height / 24f, 11, 22);
        float x = p.x + pad, tw = p.width - pad * 2;
        SdkUi.Text(into, new ScreenRect(x, p.y + pad + size, tw, size * 3), _title, size * 1.2f, Ink, UiTextAlign.UpperLeft, wrap: true);
        SdkUi.Text(into, new ScreenRect(x, p.y + pad + size * 4.4f, tw, size * 4.5f), Purposes, size, Ink, UiTextAlign.UpperLeft, wrap: true);
        SdkUi.Text(into, new ScreenRect(x, p.y + pad + size * 9f, tw, size * 5f), Body, size * 0.8f, Soft, UiTextAlign.UpperLeft, wrap: true);

        var link = ButtonRect(PrivacyLink, w, h);
        SdkUi.Text(into, link, LinkText, size * 0.9f, Link, UiTextAlign.MiddleLeft);
        // About the text's width: half an em a letter.
        SdkUi.Fill(into, new ScreenRect(link.x, link.Bottom - 3, Math.Min(link.width, size * 0.9f * 0.48f * LinkText.Length), 1), Link);

        var no = ButtonRect(DoNotConsentButton, w, h);
        SdkUi.Fill(into, no, Secondary);
        SdkUi.Text(into, no, "Do not consent", no.height * 0.38f, Ink);
        var yes = ButtonRect(ConsentButton, w, h);
        SdkUi.Fill(into, yes, Primary);
        SdkUi.Text(into, yes, "Consent", yes.height * 0.38f, PrimaryInk);

        if (_picked >= 0)
        {
            // The ring's rectangle reaches 4 beyond the button on each side, so the keyboard's
            // pick shows around either fill colour.
            var r = ButtonRect(_picked, w, h);
            SdkUi.Frame(into, new ScreenRect(r.x - 4, r.y - 4, r.width + 8, r.height + 8), 3, Ink);
        }

        var close = ButtonRect(CloseButton, w, h);
        SdkUi.Text(into, close, "Close", close.height * 0.6f, Soft);
    }
}
