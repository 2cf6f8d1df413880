using System.Runtime.CompilerServices;

namespace Blockwell.Engine;

/// Attaches the UI layer to every host: pointer events and virtual input in the events stage, tweens in the
/// tweens stage, and a clean slate of UI statics for each host.
internal static class UiModule
{
#pragma warning disable CA2255 // the engine attaches its own systems when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        UiLocator.Resolve = obj => obj.IsLive && obj.ActiveInHierarchy && UiLayout.TryGetScreenRect(obj, out var r) ? r : null;
        Host.RegisterSystem(Attach);
    }

    static void Attach(Host host)
    {
        ResetStatics();
        var pointers = new UiPointerSystem();
        var tweens = new TweenRunner(host);
        var focus = new UiFocus();
        host.SetService(focus);
        host.SetService(pointers);
        host.SetService(tweens);
        host.AddStage(FrameStage.Events, pointers.Step);
        host.AddStage(FrameStage.Events, VirtualInput.Step);
        host.AddStage(FrameStage.Tweens, tweens.Step);
        host.Disposing += () =>
        {
            tweens.KillAll(false);
            focus.Detach();
            ResetStatics();
        };
    }

    static void ResetStatics()
    {
        UiOverlays.Clear();
        UiNotice.Clear();
        UiInputField.ResetFocus();
        UiCanvas.ResetAll();
        UiEventSystem.ResetAll();
        UiFocusScope.ResetAll();
        VirtualInput.Reset();
    }
}
