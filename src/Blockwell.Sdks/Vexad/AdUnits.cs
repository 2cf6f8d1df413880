/*
 * Decides whether an ad unit id may be loaded as a given format. Check tests for an empty id, then
 * the shape, then a test unit of the wrong format, and the first test that fails supplies the
 * error.
 */
using System.Text.RegularExpressions;

namespace Blockwell.Sdks.Vexad;

/// Checks ad unit ids: the shape "vxu-" + 16 digits + "/" + 10 digits, and test units used for their own format.
internal static partial class AdUnits
{
    const string TestPublisher = "vxu-0000000000000000/";

    /// <summary>
    /// Needs a non-null id; Check calls it only after its empty and shape tests.
    /// </summary>
    public static bool IsTest(string unit) => unit.StartsWith(TestPublisher, StringComparison.Ordinal);

    /// Null when the unit may be loaded as that format, otherwise the error to report.
    public static AdError? Check(string? unit, AdKind kind)
    {
        if (string.IsNullOrEmpty(unit))
            return new AdError(AdErrorCode.InvalidRequest, "Invalid request: the ad unit id is empty.");
        if (!Shape().IsMatch(unit))
            return new AdError(AdErrorCode.InvalidRequest,
                $"Invalid request: '{unit}' is not an ad unit id (expected vxu-<16 digits>/<10 digits>).");
        // A test id must equal the one unit for its kind. Other well-formed ids pass for every
        // kind.
        if (IsTest(unit))
        {
            string expected = TestUnitOf(kind);
            if (unit != expected)
                return new AdError(AdErrorCode.InvalidRequest,
                    $"Invalid request: '{unit}' is not the test unit for {Describe(kind)} ads; use {expected}.");
        }
        return null;
    }

    /// <summary>
    /// The last arm answers for every kind not listed, so a new AdKind needs its own arm here and
    /// in Describe.
    /// </summary>
    public static string TestUnitOf(AdKind kind) => kind switch
    {
        AdKind.Banner => VexadTestUnits.Banner,
        AdKind.Interstitial => VexadTestUnits.Interstitial,
        AdKind.Rewarded => VexadTestUnits.Rewarded,
        _ => VexadTestUnits.AppOpen,
    };

    public static string Describe(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        AdKind.Rewarded => "rewarded",
        _ => "app-open",
    };

    [GeneratedRegex(@"^vxu-\d{16}/\d{10}$")]
    private static partial Regex Shape();
}
