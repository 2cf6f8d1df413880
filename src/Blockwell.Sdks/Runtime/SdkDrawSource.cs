using Blockwell.Engine;

namespace Blockwell.Sdks;

/// A draw source of the SDKs at a fixed draw order.
internal sealed class SdkDrawSource : IUiDrawSource
{
    readonly Action<List<UiDrawItem>> _collect;

    public SdkDrawSource(int order, Action<List<UiDrawItem>> collect) { DrawOrder = order; _collect = collect; }

    public int DrawOrder { get; }

    public void CollectDrawItems(List<UiDrawItem> into) => _collect(into);
}
