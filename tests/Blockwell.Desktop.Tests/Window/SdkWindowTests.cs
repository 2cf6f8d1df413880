/*
 * Drives the simulated ad and consent SDKs through a 40-frame session in a 640 x 360 window, then
 * checks three saved pictures by pixel colour. BeforeFrame is the timeline: set up, load, picture
 * the banners, show and picture the interstitial, then show and picture the consent form over it.
 * Load callbacks leave their results in locals that later frames use, so a load has to be answered
 * before the frame that shows it.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Sdks.Consent;
using Blockwell.Sdks.Vexad;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

/// What the player sees of the SDK stand-ins in a real window: banner views at their anchors, a
/// full-screen ad over everything, and a consent form over that, each labelled as the SDK draws it.
[Collection("Window")]
public sealed class SdkWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "blockwell-sdk-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the services from before
    /// the swap. They are static, and Dispose puts them back for the tests that follow.
    /// </summary>
    readonly IPlatformServices _platform = Engine.Platform.Services;

    public SdkWindowTests()
    {
        Directory.CreateDirectory(_dir);
        Engine.Platform.Services = new OfflinePlatformServices { InternetReachable = true };
    }

    public void Dispose()
    {
        Engine.Platform.Services = _platform;
        if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Channels are fractions of 255 because Color runs from 0 to 1; Near multiplies them back, so
    /// BannerBack is compared as (31, 42, 68).
    /// </summary>
    static readonly Blockwell.Engine.Color BannerBack = new(0x1F / 255f, 0x2A / 255f, 0x44 / 255f),
        Badge = new(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f), AdBack = new(0x10 / 255f, 0x18 / 255f, 0x20 / 255f),
        FormPanel = new(0xFA / 255f, 0xFA / 255f, 0xFC / 255f);

    [WindowFact]
    public void Banners_a_full_screen_ad_and_a_consent_form_are_drawn_in_the_window()
    {
        string banners = Path.Combine(_dir, "banners.png"), ad = Path.Combine(_dir, "ad.png"), form = Path.Combine(_dir, "form.png");
        InterstitialAd? interstitial = null;
        ConsentForm? consent = null;
        // Declared ahead of its assignment because the BeforeFrame lambda captures it; the frames
        // run only after the constructor has returned.
        TestSession? session = null;
        session = new TestSession(40, 640, 360)
        {
            BeforeFrame = f =>
            {
                switch (f)
                {
                    case 0:
                        Camera(new Vector3(0, 0, -4));
                        // Zero latencies and a fixed seed keep the ads from delaying their answers
                        // past the frame numbers used below.
                        AdSimulation.Current = new AdSimulation { Seed = 1, StartLatency = 0, LoadLatencyMin = 0, LoadLatencyMax = 0, EventLatency = 0 };
                        VexadAds.Start(null);
                        ConsentInformation.Update(new ConsentRequest { DebugSettings = new ConsentDebugSettings { Geography = DebugGeography.EEA, TestDeviceIds = { "" } } }, _ => { });
                        break;
                    case 2:
                        new BannerView(VexadTestUnits.Banner, AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Top).Load(new AdRequest());
                        new BannerView(VexadTestUnits.Banner, AdSize.MediumRectangle, AdPosition.BottomLeft).Load(new AdRequest());
                        InterstitialAd.Load(VexadTestUnits.Interstitial, new AdRequest(), (a, _) => interstitial = a);
                        ConsentForm.Load((c, _) => consent = c);   // answers after the update, 0.4 s from now
                        break;
                    case 10: session!.RequestScreenshot(banners); break;
                    case 12: interstitial!.Show(); break;
                    case 20: session!.RequestScreenshot(ad); break;
                    // The form was requested at frame 2, so these 32 frames must outlast its 0.4
                    // s. Were it still null, the exception would end the run in TestSession.Step.
                    case 34: consent!.Show(_ => { }); break;
                    // Frames 38 and 39 are the last two, which leaves one more frame after the
                    // request.
                    case 38: session!.RequestScreenshot(form); break;
                }
            },
        };
        using var _ = session;

        Assert.Equal(0, WindowThread.Run(session));

        var b = Picture.Load(banners);
        Assert.True(Near(b.At(600, 27), BannerBack), $"no full-width banner at the top: {b.At(600, 27)}");
        Assert.True(Near(b.At(9, 16), Badge), $"no \"Test Ad\" badge on the banner: {b.At(9, 16)}");
        // The medium rectangle is sized for 1280 x 720 and scales with the window: 150 x 125 here.
        Assert.True(Near(b.At(120, 330), BannerBack), $"no medium rectangle at the bottom left: {b.At(120, 330)}");
        // At its unscaled 300 x 250 the rectangle would reach from y 110 down and cover this
        // point; at 150 x 125 it ends at x 150.
        Assert.True(Near(b.At(200, 300), Sky), $"the medium rectangle is not scaled with the window: {b.At(200, 300)}");
        Assert.True(Near(b.At(500, 200), Sky), $"the banners cover the game: {b.At(500, 200)}");
        Assert.True(b.CountDiffering(100, 0, 300, 54, BannerBack) > 50, "the banner has no text");

        var a = Picture.Load(ad);
        Assert.True(Near(a.At(500, 200), AdBack) || Near(a.At(630, 350), AdBack), $"the ad does not cover the screen: {a.At(630, 350)}");
        Assert.True(Near(a.At(18, 18), Badge), $"no \"Test Ad\" badge on the ad: {a.At(18, 18)}");
        // The same pixel proved the banner in the first picture, so a match here would mean it is
        // drawn over the ad.
        Assert.False(Near(a.At(600, 27), BannerBack), "the banner shows through the ad");

        var c = Picture.Load(form);
        Assert.True(Near(c.At(30, 20), FormPanel), $"no consent form panel: {c.At(30, 20)}");
        // More than 200 of the region's 30,000 pixels must differ from the panel colour, which a
        // blank panel would not reach.
        Assert.True(c.CountDiffering(40, 40, 500, 60, FormPanel) > 200, "the form has no text");
    }
}
