/*
 * Keeps at most one banner view and one medium rectangle view, each in its own field. Showing
 * reveals the existing view or creates one and starts its load; hiding keeps it for reuse, and
 * destroying empties the field. Load results are queued through ThreadDispatcher with the view
 * they belong to, and the handlers ignore a view that is no longer in the field. The banner's wish
 * is BannerStatus, the rectangle's is the manager's MrecStatus.
 */
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

// The banner and the medium rectangle: views requested on the first show after the start, then shown and
// hidden by the wish flags until destroyed.
public sealed partial class AdNetworkVexad
{
    /// Shows the banner view, or requests one; nothing until the SDK has started.
    public void ShowBanner()
    {
        if (!isInitialized) return;
        // Set before the request, because OnBannerLoaded reads it to decide whether the view stays
        // visible.
        BannerStatus = true;
        if (bannerView != null) bannerView.Show();
        else RequestBanner();
    }

    public void HideBanner()
    {
        bannerView?.Hide();
        BannerStatus = false;
    }

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        // Emptying the field also makes load results still queued for the old view fail their
        // comparison.
        bannerView = null;
        BannerStatus = false;
    }

    /// Shows the MREC view, or requests one; nothing until the SDK has started.
    public void ShowMREC()
    {
        if (!isInitialized) return;
        if (mrecView != null) mrecView.Show();
        else RequestMrec();
    }

    public void HideMREC() => mrecView?.Hide();

    public void DestroyMREC()
    {
        mrecView?.Destroy();
        mrecView = null;
    }

    void RequestBanner()
    {
        var unit = RequestableUnit(AdFormat.Banner);
        var manager = Manager;
        // Without a unit or a manager nothing is requested, and the current view is left alone.
        if (unit == null || manager == null) return;
        bannerView?.Destroy();
        int width = manager.BannerSize == BannerWidth.Full ? AdSize.FullWidth : 320;
        var view = new BannerView(unit, AdSize.AnchoredAdaptive(width), manager.BannerPos);
        // The field is set before loading starts, so the handlers recognise this view as the
        // current one.
        bannerView = view;
        // The lambda captures the local view, not the field, which may hold another view by the
        // time it runs.
        view.Loaded += () => ThreadDispatcher.Enqueue(() => OnBannerLoaded(view));
        view.LoadFailed += _ => ThreadDispatcher.Enqueue(() => OnBannerLoadFailed(view));
        view.Load(CreateRequest());
    }

    void OnBannerLoaded(BannerView view)
    {
        if (view != bannerView) return;
        // HideBanner may have been called during the load; the finished view is then hidden but
        // kept for the next show.
        if (!BannerStatus) view.Hide();
    }

    void OnBannerLoadFailed(BannerView view)
    {
        if (view != bannerView) return;
        view.Destroy();
        // Cleared before the new request, which may return early and would otherwise leave a
        // destroyed view in the field.
        bannerView = null;
        RequestBanner();
    }

    void RequestMrec()
    {
        var unit = RequestableUnit(AdFormat.MREC);
        var manager = Manager;
        if (unit == null || manager == null) return;
        mrecView?.Destroy();
        var view = new BannerView(unit, AdSize.MediumRectangle, manager.MrecPos);
        mrecView = view;
        view.Loaded += () => ThreadDispatcher.Enqueue(() => OnMrecLoaded(view));
        view.LoadFailed += _ => ThreadDispatcher.Enqueue(() => OnMrecLoadFailed(view));
        view.Load(CreateRequest());
    }

    void OnMrecLoaded(BannerView view)
    {
        if (view != mrecView) return;
        // The pattern also fails when there is no manager, so the view is hidden then too.
        if (Manager is not { MrecStatus: true }) view.Hide();
    }

    void OnMrecLoadFailed(BannerView view)
    {
        if (view != mrecView) return;
        view.Destroy();
        mrecView = null;
        RequestMrec();
    }
}
