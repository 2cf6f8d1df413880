using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

/// A host with one canvas (1280 × 720 reference) and an event system, and helpers that feed the mouse and
/// fingers one frame at a time.
internal sealed class UiFixture : IDisposable
{
    public readonly Host Host;
    public readonly SceneObject Root;
    public readonly UiCanvas Canvas;

    public UiFixture(int width = 1280, int height = 720, bool eventSystem = true)
    {
        Host = new Host { RethrowHookExceptions = true, FixedStep = 0.1f };
        Screen.SetSize(width, height);
        Root = new SceneObject("Canvas");
        Canvas = Root.AddComponent<UiCanvas>();
        if (eventSystem) Root.AddComponent<UiEventSystem>();
    }

    /// A child object with a UiRect (anchored at one point unless anchorMax is given) and a plain image.
    public SceneObject Image(string name, SceneObject? parent, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null, Vector2? anchorMax = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? Root, keepWorld: false);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = anchor;
        r.anchorMax = anchorMax ?? anchor;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.size = size;
        o.AddComponent<UiImage>();
        return o;
    }

    /// A 200 × 100 image centred on the canvas (screen rect 540,310 – 740,410 at 1280 × 720).
    public SceneObject CentredImage(string name = "Centre") =>
        Image(name, null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));

    public void Frame() => Host.Step();

    public void MouseMove(Vector2 p) { Input.SetMousePosition(p); Host.Step(); }

    public void MouseDown(Vector2 p) { Input.SetMousePosition(p); Input.SetMouseButton(0, true); Host.Step(); }

    public void MouseUp(Vector2 p) { Input.SetMousePosition(p); Input.SetMouseButton(0, false); Host.Step(); }

    public void Click(Vector2 p) { MouseDown(p); MouseUp(p); }

    public void TouchDown(int id, Vector2 p) { Input.TouchDown(id, p); Host.Step(); }

    public void TouchMove(int id, Vector2 p) { Input.TouchMove(id, p); Host.Step(); }

    public void TouchUp(int id, Vector2 p) { Input.TouchUp(id, p); Host.Step(); }

    public void Tap(int id, Vector2 p) { TouchDown(id, p); TouchUp(id, p); }

    public List<UiDrawItem> DrawItems()
    {
        var list = new List<UiDrawItem>();
        Canvas.CollectDrawItems(list);
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        Platform.Services = new OfflinePlatformServices();
    }
}
