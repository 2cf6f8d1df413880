namespace Blockwell.Engine;

/// The systems a host is built from, in frame order, each with the stage it takes. Nothing attaches itself:
/// a host runs exactly the list it is given (<see cref="Host(IReadOnlyList{HostSystem})"/>).
public static class HostSystems
{
    /// Pointer events of the UI: clicks, field edits, relays, dialogs and overlays.
    public static readonly HostSystem UiEvents = new("UI events", FrameStage.Events, UiModule.AttachEvents);

    /// Named axes, buttons and keys of the on-screen controls, from this frame's input.
    public static readonly HostSystem VirtualInput = new("virtual input", FrameStage.Events, host => () => host.VirtualInputState.Step(host.InputState));

    /// Fixed steps of the bodies and controllers, with collision-begin hooks.
    public static readonly HostSystem Physics = new("physics", FrameStage.Physics, PhysicsWorld.Attach);

    /// Background scene loads: a load that is ready and allowed switches at the end of this frame.
    public static readonly HostSystem Scenes = new("scenes", FrameStage.Tweens, SceneSystem.Attach);

    /// Alpha and scale tweens.
    public static readonly HostSystem Tweens = new("tweens", FrameStage.Tweens, TweenRunner.Attach);

    /// Every host's systems in frame order. sdkStep is the platform SDKs' step (app-state notices and the
    /// callbacks due this frame); the engine does not know the SDKs, so whoever builds the host passes it.
    public static IReadOnlyList<HostSystem> InFrameOrder(HostSystem? sdkStep = null) =>
    [
        UiEvents,                        // events stage
        VirtualInput,                    // events stage, after the pointers
        .. sdkStep is null ? Array.Empty<HostSystem>() : [sdkStep],   // events stage, after the UI has seen the frame's input
        Physics,                         // physics stage
        Scenes,                          // tweens stage: polled before the tweens, so a switch allowed by this frame's updates happens this frame
        Tweens,                          // tweens stage
    ];

    /// The engine's systems alone (hosts without the SDKs: engine tests, tools).
    public static readonly IReadOnlyList<HostSystem> EngineOnly = InFrameOrder();
}
