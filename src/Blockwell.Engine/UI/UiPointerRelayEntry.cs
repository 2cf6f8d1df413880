namespace Blockwell.Engine;

/// One entry of a pointer-event relay: the kind of notification and what it calls.
public sealed class UiPointerRelayEntry : ICopyAware
{
    public PointerEventKind kind;
    public SceneEvent<PointerEvent> callback = new();

    public object CopyWith(Func<object?, object?> map) =>
        new UiPointerRelayEntry { kind = kind, callback = (SceneEvent<PointerEvent>)callback.CopyWith(map) };
}
