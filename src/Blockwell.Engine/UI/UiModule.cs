namespace Blockwell.Engine;

/// The UI layer's part of each host: pointer events in the events stage (<see cref="HostSystems.UiEvents"/>),
/// and a clean slate of UI statics when a host starts and when it ends.
internal static class UiModule
{
    internal static Action AttachEvents(Host host)
    {
        ResetStatics();
        var pointers = new UiPointerSystem();
        var focus = new UiFocus();
        host.SetService(focus);
        host.SetService(pointers);
        host.Disposing += () =>
        {
            focus.Detach();
            ResetStatics();
        };
        return pointers.Step;
    }

    static void ResetStatics()
    {
        UiOverlays.Clear();
        UiNotice.Clear();
        UiInputField.ResetFocus();
        UiCanvas.ResetAll();
        UiEventSystem.ResetAll();
        UiFocusScope.ResetAll();
    }
}
