namespace Blockwell.Engine;

/// Something that draws in screen space (canvases, dialogs, ad overlays); the window asks each source in
/// order of <see cref="DrawOrder"/> (lower first, so higher is on top) to append its items.
public interface IUiDrawSource
{
    int DrawOrder { get; }
    void CollectDrawItems(List<UiDrawItem> into);
}
