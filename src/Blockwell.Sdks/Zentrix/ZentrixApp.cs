using Blockwell.Engine;

namespace Blockwell.Sdks.Zentrix;

/// The remote configuration client's entry: the dependency check that must pass before it is used.
public static class ZentrixApp
{
    internal const double CheckLatency = 0.1;

    /// Checks the client's dependencies (its settings); the task completes on a pool thread with
    /// <see cref="DependencyStatus.Available"/> or the named reason it cannot be used.
    public static Task<DependencyStatus> CheckDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        var settings = ZentrixSettings.Effective;
        string address = ZentrixSettings.ResolvedAddress;
        SdkScheduler.Post(CheckLatency, () =>
        {
            DependencyStatus status = DependencyStatus.Available;
            if (!settings.Enabled)
            {
                status = DependencyStatus.Disabled;
                Log.Warning("Zentrix: the client is switched off in its settings.");
            }
            else if (settings.Problem(address) is { } problem)
            {
                status = DependencyStatus.InvalidSettings;
                Log.Warning($"Zentrix: unusable settings: {problem}.");
            }
            done.TrySetResult(status);
        });
        return done.Task;
    }
}
