using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// A modal overlay in the shape of a full-screen ad: layer 0, takes every pointer, and closes on Esc once its
/// close button is there (canClose).
internal sealed class CoverOverlay : IUiOverlay
{
    public bool canClose = true;
    public int Layer { get; init; }

    public void CollectDrawItems(List<UiDrawItem> into) => into.Add(UiDrawItem.Image(new ScreenRect(0, 0, Screen.Width, Screen.Height), Color.Black));

    public void OnPointer(PointerEventKind kind, PointerEvent e) { }

    public bool Cancel() => canClose && UiOverlays.Pop(this);
}
