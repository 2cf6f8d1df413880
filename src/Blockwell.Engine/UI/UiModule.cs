namespace Blockwell.Engine;

/// The UI layer's part of each host: pointer events and the keyboard focus in the events stage
/// (<see cref="HostSystems.UiEvents"/>), on the host's own UI state.
internal static class UiModule
{
    internal static Action AttachEvents(Host host)
    {
        var ui = host.UiState;
        var pointers = new UiPointerSystem(ui);
        var focus = new UiFocus(ui);
        ui.Focus = focus;
        host.SetService(pointers);
        host.Disposing += focus.Detach;
        return pointers.Step;
    }
}
