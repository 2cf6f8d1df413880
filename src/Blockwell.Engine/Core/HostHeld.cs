namespace Blockwell.Engine;

/// State of an engine service that a host holds (its log, stored settings, random generator, content folder).
/// Set-up done on a thread or async flow before its host is built (a log file, a settings folder, a seed, a
/// content folder) goes to the flow's state, which the next host built on that flow takes over; a host whose
/// flow's state is held by another live host (two hosts built on threads started from one flow) gets new state.
/// Threads and tasks started from a flow share its state (until a host is built on them, set-up there writes into
/// it: a host built beside another sets its own up after it is built), and a thread made current for a host sees the host's.
internal static class HostHeld<T> where T : class, new()
{
    static readonly AsyncLocal<T?> s_flow = new();
    // The host holding each state; a state whose host was disposed may be taken over by the next host of its flow.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<T, Host> s_holders = new();

    /// The state of this flow, made on first use.
    internal static T OfFlow => s_flow.Value ??= new T();

    /// The state the host built now takes: its flow's, unless a live host holds that one already.
    internal static T TakeFor(Host host)
    {
        lock (s_holders)
        {
            var state = s_flow.Value;
            if (state == null || (s_holders.TryGetValue(state, out var holder) && !holder.IsDisposed))
            {
                state = new T();
                s_flow.Value = state;
            }
            s_holders.AddOrUpdate(state, host);
            return state;
        }
    }
}
