namespace Blockwell.Sdks.Vexad;

/// Why a load or a show failed.
public enum AdErrorCode
{
    /// The ad server answered with something unusable.
    InternalError = 0,
    /// The request was wrong: an empty or malformed ad unit, or a test unit of another format.
    InvalidRequest = 1,
    /// The internet is not reachable.
    NetworkError = 2,
    /// The server had no ad for this request.
    NoFill = 3,
    /// A load before <see cref="VexadAds.Start"/> was called.
    NotStarted = 4,
    /// Show of an ad that was already shown.
    AlreadyUsed = 10,
    /// Show while another full-screen ad is on screen.
    AnotherAdShowing = 11,
    /// Show of a destroyed ad.
    Destroyed = 12,
    /// The ad could not be presented.
    ShowFailed = 13,
    /// Show while the app is in the background.
    AppInBackground = 14,
}
