using Blockwell.Engine;

namespace Blockwell.Sdks.Zentrix;

/// The remote configuration client: fetch the values document, activate what was fetched, and read
/// values by key with their source. Tasks complete on pool threads; a failed fetch faults its task
/// with a <see cref="ZentrixFetchException"/> and changes nothing.
public sealed class ZentrixRemoteConfig
{
    internal const double LocalLatency = 0.05;

    readonly SdkState _sdk;
    readonly object _sync = new();
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    double? _lastFetchAt;
    FetchStatus _status = FetchStatus.NoFetchYet;
    ZentrixFetchException? _lastFailure;

    internal ZentrixRemoteConfig(SdkState sdk) => _sdk = sdk;

    /// The client's one instance on the running host: each run starts with no values, defaults or cache, and a
    /// fetch still under way when its host is disposed never answers. Throws when no host runs on this thread.
    public static ZentrixRemoteConfig DefaultInstance => ZentrixState.Require().RemoteConfig;

    public FetchStatus LastFetchStatus { get { lock (_sync) return _status; } }

    /// Why the last fetch failed, or null.
    public ZentrixFetchException? LastFetchFailure { get { lock (_sync) return _lastFailure; } }

    /// Fetches the values document unless the last successful fetch is younger than cacheExpiration
    /// (on the unscaled clock); zero always asks the server. Fetched values take effect on activation.
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var done = new TaskCompletionSource();
        var settings = ZentrixSettings.Effective;
        string address = ZentrixSettings.ResolvedAddress;
        lock (_sync)
        {
            if (cacheExpiration > TimeSpan.Zero && _lastFetchAt is { } at && Now - at < cacheExpiration.TotalSeconds)
            {
                _sdk.Scheduler.Post(LocalLatency, () => done.TrySetResult(), onMain: false);
                return done.Task;
            }
            _status = FetchStatus.Pending;
        }

        if (!settings.Enabled) { Fail(done, new ZentrixFetchException(FetchFailure.NoAddress, "the client is switched off in its settings")); return done.Task; }
        if (address.Length == 0) { Fail(done, new ZentrixFetchException(FetchFailure.NoAddress, "no remote config address is set, so the client works offline")); return done.Task; }
        var uri = ZentrixSettings.ToUri(address);
        if (settings.Problem(address) is { } problem || uri == null)
        {
            Fail(done, new ZentrixFetchException(FetchFailure.InvalidAddress, settings.Problem(address) ?? $"\"{address}\" is not an address"));
            return done.Task;
        }
        if (!uri.IsFile && !Platform.InternetReachable)
        {
            Fail(done, new ZentrixFetchException(FetchFailure.Unreachable, "the internet is not reachable"));
            return done.Task;
        }

        var timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        var fetch = Task.Run(() => RemoteDocument.FetchAsync(uri, timeout, settings.MaxResponseBytes));
        // The answer is a delivery of the SDK scheduler: a headless run's frame waits for the fetch (bounded by its
        // timeout, with a second for the fetch to wind up), so an HTTP answer lands in the frame a file's would.
        _sdk.Scheduler.PostAfter(fetch, timeout + TimeSpan.FromSeconds(1), 0, () => Answer(done, uri, timeout, fetch));
        return done.Task;
    }

    void Answer(TaskCompletionSource done, Uri uri, TimeSpan timeout, Task<Dictionary<string, string>> fetch)
    {
        if (fetch.IsCompletedSuccessfully) Succeed(done, fetch.Result);
        else if (!fetch.IsCompleted) Fail(done, new ZentrixFetchException(FetchFailure.TimedOut, $"no answer from {uri} within {timeout.TotalSeconds:0.##} s"));
        else if (fetch.Exception?.InnerException is ZentrixFetchException e) Fail(done, e);
        else Fail(done, new ZentrixFetchException(FetchFailure.Unreachable, $"{uri} could not be fetched: {fetch.Exception?.InnerException?.Message ?? "cancelled"}"));
    }

    void Succeed(TaskCompletionSource done, Dictionary<string, string> values)
    {
        lock (_sync)
        {
            _fetched = values;
            _lastFetchAt = Now;
            _status = FetchStatus.Success;
            _lastFailure = null;
        }
        done.TrySetResult();
    }

    void Fail(TaskCompletionSource done, ZentrixFetchException error) =>
        _sdk.Scheduler.Post(LocalLatency, () =>
        {
            lock (_sync)
            {
                _status = FetchStatus.Failure;
                _lastFailure = error;
            }
            Log.Warning($"Zentrix: fetch failed ({error.Failure}): {error.Message}.");
            done.TrySetException(error);
        }, onMain: false);

    /// Makes the last fetched values the active ones; the task's result is whether anything new was activated.
    public Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>();
        _sdk.Scheduler.Post(LocalLatency, () =>
        {
            bool changed;
            lock (_sync)
            {
                changed = _fetched != null;
                if (_fetched != null) { _active = _fetched; _fetched = null; }
            }
            done.TrySetResult(changed);
        }, onMain: false);
        return done.Task;
    }

    /// The in-app defaults (key to value; booleans, numbers and text), replacing earlier ones.
    public void SetDefaults(IReadOnlyDictionary<string, object?> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults)
        {
            if (v == null) continue;
            d[k] = v switch
            {
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                _ => v.ToString() ?? "",
            };
        }
        lock (_sync) _defaults = d;
    }

    /// The value of a key: the server's (activated) value, else the in-app default, else the static default.
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_sync)
        {
            if (_active.TryGetValue(key, out var remote)) return new ConfigValue(key, remote, ValueSource.Remote);
            if (_defaults.TryGetValue(key, out var def)) return new ConfigValue(key, def, ValueSource.InAppDefault);
        }
        return new ConfigValue(key, "", ValueSource.StaticDefault);
    }

    /// The keys that have a server value, in no set order.
    public IReadOnlyCollection<string> RemoteKeys { get { lock (_sync) return _active.Keys.ToArray(); } }

    double Now => _sdk.Host.Clock.RealTime;
}
