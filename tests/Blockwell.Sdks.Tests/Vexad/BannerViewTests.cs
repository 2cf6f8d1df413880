/*
 * Tests a banner view from load to destruction: its events, its place on screen, the screen edges
 * it reserves and its failures. Each test gets its own run with the SDK already started. Make
 * builds a view whose load events go into the shared call log, and LoadAndWait starts a load and
 * steps frames until that log grows. The tests then compare the log, the view's bounds and the
 * items collected for drawing.
 */
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Sdks.Tests.Vexad;

public sealed class BannerViewTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the run and its host exist when the
    /// constructor starts the SDK.
    /// </summary>
    readonly SdkRun _run = new();
    readonly Calls _calls = new();

    public BannerViewTests() => _run.StartSdk();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The handlers are attached before the caller can start a load, so no outcome is missed.
    /// </summary>
    BannerView Make(AdSize size, AdPosition position, string unit = VexadTestUnits.Banner)
    {
        var view = new BannerView(unit, size, position);
        view.Loaded += () => _calls.Add("loaded");
        view.LoadFailed += e => _calls.Add("failed:" + e.Code);
        return view;
    }

    /// <summary>
    /// Waits for any new entry, a failure as much as a success, so the caller must check which one
    /// came. The view has to come from Make: without its handlers the log would not grow and the
    /// wait would run out.
    /// </summary>
    void LoadAndWait(BannerView view, AdRequest? request = null)
    {
        int before = _calls.All.Length;
        view.Load(request ?? new AdRequest());
        Assert.True(_run.StepUntil(() => _calls.All.Length > before), "no banner event");
    }

    [Fact]
    public void A_loaded_banner_is_drawn_at_its_anchor_labelled_as_a_test_ad_and_its_events_come_off_the_main_thread()
    {
        var view = Make(AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Top);
        Assert.False(view.IsOnScreen);
        Assert.Empty(_run.Draw());
        LoadAndWait(view);
        Assert.Equal(new[] { "loaded" }, _calls.Names);
        // The log also keeps the thread of each call; banner events must not arrive on the thread
        // that steps the host.
        _calls.AssertAllOffThread(_run.MainThread);
        Assert.True(view.IsOnScreen);
        var items = _run.Draw();
        Assert.Contains(items, i => i.kind == UiDrawKind.Image && i.rect == view.Bounds);
        Assert.Contains(items, i => i.text == "Test Ad" && Inside(i.rect, view.Bounds));
        Assert.Equal(new ScreenRect(0, 0, 1280, 90), view.Bounds);
    }

    /// <summary>
    /// TopRight reserves its full 50 pixels just as Top does, though it covers only a corner. The
    /// centred banner and the medium rectangle reserve nothing, even with the latter at the bottom
    /// edge.
    /// </summary>
    public static TheoryData<AdPosition, bool, float, float> Edges => new()
    {
        // position, a medium rectangle (else a 320 x 50 banner), the top and bottom the canvases leave free
        { AdPosition.Top, false, 50, 0 },
        { AdPosition.TopRight, false, 50, 0 },
        { AdPosition.Bottom, false, 0, 50 },
        { AdPosition.Center, false, 0, 0 },
        { AdPosition.BottomLeft, true, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_banner_on_an_edge_keeps_that_edge_free_of_the_canvases_while_it_is_on_screen(AdPosition position, bool mrec, float top, float bottom)
    {
        var view = Make(mrec ? AdSize.MediumRectangle : AdSize.Banner, position);
        LoadAndWait(view);
        // The reserved margins are read one frame after the change, here and again after Hide, so
        // the test does not require them to follow at the call itself.
        _run.Host.Step();
        Assert.Equal((top, bottom), (Screen.ReservedTop, Screen.ReservedBottom));
        view.Hide();
        _run.Host.Step();
        Assert.Equal((0f, 0f), (Screen.ReservedTop, Screen.ReservedBottom));
    }

    /// <summary>
    /// Touching edges count as inside.
    /// </summary>
    static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// The rectangles assume a 1280 x 720 screen. Centring gives (1280 - 320) / 2 = 480 across, the
    /// right edge 1280 - 300 = 980 and the bottom 720 - 50 = 670. FullWidth resolves to 1280.
    /// </summary>
    public static TheoryData<AdPosition, int, int, ScreenRect> Anchors => new()
    {
        { AdPosition.Top, 320, 50, new ScreenRect(480, 0, 320, 50) },
        { AdPosition.Bottom, 320, 50, new ScreenRect(480, 670, 320, 50) },
        { AdPosition.TopLeft, 300, 250, new ScreenRect(0, 0, 300, 250) },
        { AdPosition.TopRight, 300, 250, new ScreenRect(980, 0, 300, 250) },
        { AdPosition.BottomLeft, 300, 250, new ScreenRect(0, 470, 300, 250) },
        { AdPosition.BottomRight, 300, 250, new ScreenRect(980, 470, 300, 250) },
        { AdPosition.Center, 300, 250, new ScreenRect(490, 235, 300, 250) },
        { AdPosition.Bottom, AdSize.FullWidth, 90, new ScreenRect(0, 630, 1280, 90) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Each_anchor_places_the_view_on_the_screen(AdPosition position, int width, int height, ScreenRect expected)
    {
        var view = Make(new AdSize(width, height), position);
        LoadAndWait(view);
        Assert.Equal(expected, view.Bounds);
        Assert.Contains(_run.Draw(), i => i.rect == expected);
    }

    /// <summary>
    /// Worked through: 1280 / 6.4 = 200 is cut to 90, as 15% of 720 is 108 and does not bind; at
    /// height 300 it does, giving 45. In portrait 400 / 6.4 = 62.5 rounds up to 63, and 200 / 6.4 =
    /// 31.25 is raised to 50.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, AdSize.FullWidth, 1280, 90)]   // landscape, full width: capped at 90
    [InlineData(1280, 720, 320, 320, 50)]                  // the usual phone-width strip
    [InlineData(1280, 300, AdSize.FullWidth, 1280, 45)]    // a low window: at most 15% of its height
    [InlineData(400, 800, AdSize.FullWidth, 400, 63)]      // portrait: width / 6.4
    [InlineData(400, 800, 200, 200, 50)]                   // never under 50 in portrait
    public void The_anchored_adaptive_size_follows_the_width_and_the_orientation(int screenW, int screenH, int width, int pixelWidth, int height)
    {
        // The screen is set before the size is made, because the height depends on the screen's
        // dimensions.
        Screen.SetSize(screenW, screenH);
        var size = AdSize.AnchoredAdaptive(width);
        // Width keeps the value asked for, even the FullWidth marker; PixelWidth holds the
        // resolved pixels.
        Assert.Equal(width, size.Width);
        Assert.Equal(pixelWidth, size.PixelWidth);
        Assert.Equal(height, size.Height);
    }

    [Fact]
    public void The_medium_rectangle_is_a_fixed_300_by_250_and_shares_the_banner_test_unit()
    {
        var view = Make(AdSize.MediumRectangle, AdPosition.BottomLeft);
        LoadAndWait(view);
        Assert.Equal(new[] { "loaded" }, _calls.Names);
        Assert.Equal((300f, 250f), (view.Bounds.width, view.Bounds.height));
        // The size is also written in the drawn text, so the label is checked as well as the
        // bounds.
        Assert.Contains(_run.Texts(), t => t.Contains("300 x 250"));
    }

    [Fact]
    public void Hide_show_and_destroy_decide_what_is_drawn_and_a_destroyed_view_raises_nothing_more()
    {
        var view = Make(AdSize.Banner, AdPosition.Top);
        view.Hide();                                  // hidden before it loaded: stays hidden once loaded
        LoadAndWait(view);
        Assert.False(view.IsOnScreen);
        Assert.Empty(_run.Draw());
        view.Show();
        Assert.True(view.IsOnScreen);
        Assert.NotEmpty(_run.Draw());
        view.Load(new AdRequest());                 // answer still on its way when the view goes
        view.Destroy();
        // Stepping on gives the pending answer time to arrive. Without it the next check would
        // pass simply because nothing had come yet.
        _run.StepSeconds(2);
        // The single entry is from the first load; the second load was cut off by Destroy.
        Assert.Equal(new[] { "loaded" }, _calls.Names);
        Assert.Empty(_run.Draw());
        Assert.Empty(VexadAds.BannersOnScreen);
    }

    [Fact]
    public void A_non_personalised_request_is_shown_as_such()
    {
        var view = Make(AdSize.Banner, AdPosition.Top);
        // The extra travels with the request, and the drawn text must reflect it.
        LoadAndWait(view, new AdRequest().AddExtra("npa", "1"));
        Assert.Contains(_run.Texts(), t => t.Contains("non-personalised"));
    }

    /// <summary>
    /// Columns are the ad unit, whether the internet is reachable, a simulated fault and the
    /// expected code. An interstitial unit is a valid unit elsewhere but an invalid request for a
    /// banner.
    /// </summary>
    public static TheoryData<string, bool, string, AdErrorCode> Failures => new()
    {
        { "", true, "", AdErrorCode.InvalidRequest },
        { "ca-1234", true, "", AdErrorCode.InvalidRequest },
        { VexadTestUnits.Interstitial, true, "", AdErrorCode.InvalidRequest },
        { VexadTestUnits.Banner, false, "", AdErrorCode.NetworkError },
        { VexadTestUnits.Banner, true, "noFill", AdErrorCode.NoFill },
        { "vxu-5830196427715043/8214470936", true, "error", AdErrorCode.InternalError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_raises_load_failed_with_the_reason_and_draws_nothing(string unit, bool online, string fault, AdErrorCode code)
    {
        // The constructor has already started the SDK online, so going offline here affects the
        // load and not the start.
        _run.Platform.InternetReachable = online;
        // A rate of 1 makes the fault certain. Rows without a fault keep the run's default
        // simulation.
        if (fault == "noFill") AdSimulation.Current = new AdSimulation { Seed = 1, NoFillRate = 1 };
        if (fault == "error") AdSimulation.Current = new AdSimulation { Seed = 1, ErrorRate = 1 };
        var view = Make(AdSize.Banner, AdPosition.Top, unit);
        LoadAndWait(view);
        // Comparing the whole log also proves that the failure is raised once and no loaded event
        // comes with it.
        Assert.Equal(new[] { "failed:" + code }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
        Assert.False(view.IsLoaded);
        Assert.Empty(_run.Draw());
    }
}
