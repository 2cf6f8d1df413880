using System.Runtime.CompilerServices;
using Blockwell.Engine;
using Blockwell.Sdks.Consent;
using Blockwell.Sdks.Vexad;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Sdks;

/// Everything the SDK stand-ins keep for one host (one run): held deliveries, the ad SDK's start, views and
/// simulation, the consent information of this run, the remote configuration client and its settings. Made the
/// first time a host uses an SDK (or when a game host attaches the SDK step) and ended when the host is
/// disposed, so a new host starts fresh and two hosts side by side never see each other's state.
internal sealed class SdkState
{
    // Keyed weakly by host: a host that is gone takes its SDK state with it.
    static readonly ConditionalWeakTable<Host, SdkState> s_byHost = new();
    static readonly object s_making = new();

    SdkState(Host host)
    {
        Host = host;
        Scheduler = new SdkQueue(host);
        Vexad = new VexadState(this);
        Consent = new ConsentState();
        Zentrix = new ZentrixState(this);
    }

    public Host Host { get; }
    public SdkQueue Scheduler { get; }
    public VexadState Vexad { get; }
    public ConsentState Consent { get; }
    public ZentrixState Zentrix { get; }

    /// Font of every SDK label on this host; null leaves the choice to the window's default font.
    public volatile FontAsset? Font;

    /// The SDK state of a host, made on first use.
    public static SdkState For(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (s_byHost.TryGetValue(host, out var state)) return state;
        lock (s_making)
        {
            if (s_byHost.TryGetValue(host, out state)) return state;
            state = new SdkState(host);
            s_byHost.Add(host, state);
        }
        host.Disposing += state.End;
        return state;
    }

    /// The state of the host running on this thread, or null when none is.
    public static SdkState? Current => Host.Current is { } host ? For(host) : null;

    /// The state of the host running on this thread; throws when none is (a call that would start work or
    /// change a setting that no run would keep).
    public static SdkState Require() => Current ?? throw new InvalidOperationException("No host is running on this thread.");

    // The run ended: held deliveries go, later ones of this run are dropped, views and forms close for good.
    void End()
    {
        Scheduler.End();
        Vexad.End();
        Consent.End();
    }
}
