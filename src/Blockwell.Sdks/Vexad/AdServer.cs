using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// The simulated ad server: how long a load takes and whether it fills, drawn from the SDK's own seeded
/// generator when the load is asked for, so a run with a seed repeats.
internal static class AdServer
{
    public static (double Latency, AdError? Error) Decide(VexadState sdk, AdKind kind, string? unit)
    {
        var sim = sdk.Simulation;
        var bad = AdUnits.Check(unit, kind);
        if (bad != null) return (sim.EventLatency, bad);
        if (!sdk.IsStarted)
            return (sim.EventLatency, new AdError(AdErrorCode.NotStarted, "The SDK has not started yet; call VexadAds.Start first."));
        double latency = sdk.Random.Range(sim.LatencyMinFor(kind), sim.LatencyMaxFor(kind));
        if (!Platform.InternetReachable)
            return (latency, new AdError(AdErrorCode.NetworkError, "Network error: the internet is not reachable."));
        if (sdk.Random.Chance(sim.ErrorFor(kind)))
            return (latency, new AdError(AdErrorCode.InternalError, "Internal error: the ad server sent an invalid response."));
        if (sdk.Random.Chance(sim.NoFillFor(kind)))
            return (latency, new AdError(AdErrorCode.NoFill, "No fill: the server has no ad for this request."));
        return (latency, null);
    }
}
