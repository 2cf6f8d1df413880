using Blockwell.Engine;
using Blockwell.Game.Tests.player;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests._Gameplay;

/// Every panel of the game scene and the main menu, laid out as authored at a small, a common and a very large
/// window with a top banner of the game's size: everything visible lies inside the view below the banner,
/// nothing on top of a panel overlaps anything else there, and panels sit in the middle.
[Collection(SharedStateCollection.Name)]
public sealed class PanelLayoutTests : IDisposable
{
    Host? _host;

    public void Dispose()
    {
        _host?.Dispose();
        PlayFixture.ResetStatics();
    }

    public static TheoryData<string, string, int, int> Cases()
    {
        var data = new TheoryData<string, string, int, int>();
        var panels = new List<(string, string)>
        {
            ("Game", "HUD"), ("Game", "HUD by touch"), ("Game", "ObjectivePanel"), ("Game", "PausePanel"),
            ("Game", "AdBreakPanel"), ("Game", "LoadingPanel"), ("Game", "SettingsPanel"),
            ("MainMenu", "Home"), ("MainMenu", "SettingsPanel"), ("MainMenu", "ExitPanel"), ("MainMenu", "LoadingScreen"),
        };
        for (int i = 0; i < 14; i++) panels.Add(("MainMenu", $"Wizard/Panel{i}"));
        foreach (var (w, h) in new[] { (640, 480), (1920, 1080), (3840, 2160) })
            foreach (var (scene, panel) in panels) data.Add(scene, panel, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_panel_fits_below_the_banner_is_centred_and_nothing_on_it_overlaps(string scene, string panel, int w, int h)
    {
        PlayFixture.ResetStatics();
        ContentRoot.Path = GameSceneRun.RepoContent();
        _host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        Screen.SetSize(w, h);
        _host.SwitchSceneNow(Scenes.Build(scene));
        var canvas = Scene.Find("Canvas")!;
        var top = Show(canvas, scene, panel);
        float banner = MathF.Min(90f, MathF.Round(h * 0.15f));   // the tallest top banner the game asks for here
        Screen.SetReserved(banner, 0);

        var boxes = new List<(SceneObject Obj, ScreenRect Rect)>();
        Collect(canvas, boxes);
        foreach (var (obj, r) in boxes)
            Assert.True(r.x >= -0.5f && r.y >= banner - 0.5f && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f,
                $"{obj.Path} at {r} is not inside {w}x{h} below a banner of {banner}");

        // What takes the pointer on top must not overlap: images that are hit, fields, buttons and controls.
        var onTop = boxes.Where(b => b.Obj.IsSelfOrDescendantOf(top) && b.Obj != top && !Fills(b.Obj) && TakesPointer(b.Obj)).ToList();
        for (int i = 0; i < onTop.Count; i++)
            for (int j = i + 1; j < onTop.Count; j++)
            {
                var (a, ra) = onTop[i];
                var (b, rb) = onTop[j];
                if (a.IsSelfOrDescendantOf(b) || b.IsSelfOrDescendantOf(a)) continue;
                if (ra == rb) continue;   // two states of one control in one place (fly and walk, sound on and off)
                float ox = MathF.Min(ra.Right, rb.Right) - MathF.Max(ra.x, rb.x);
                float oy = MathF.Min(ra.Bottom, rb.Bottom) - MathF.Max(ra.y, rb.y);
                Assert.False(ox > 0.5f && oy > 0.5f, $"{a.Path} at {ra} overlaps {b.Path} at {rb} ({w}x{h})");
            }

        var window = top.Find("Window") ?? top.Find("Card");
        if (window != null)
        {
            var r = UiLocator.Resolve!(window)!.Value;
            if (panel.StartsWith("Wizard/") || panel == "ExitPanel")
            {
                // The wizard and the exit question show the medium rectangle in the bottom left corner (the ad
                // kit's settings) beside their cards.
                var mrec = new Sdks.Vexad.BannerView("layout", Sdks.Vexad.AdSize.MediumRectangle, Sdks.Vexad.AdPosition.BottomLeft);
                var m = mrec.Bounds;
                mrec.Destroy();
                bool apart = r.Right <= m.x + 0.5f || m.Right <= r.x + 0.5f || r.Bottom <= m.y + 0.5f || m.Bottom <= r.y + 0.5f;
                Assert.True(apart, $"{window.Path} at {r} lies under the medium rectangle at {m} ({w}x{h})");
            }
            Assert.True(MathF.Abs(r.Center.X - w / 2f) < 1f, $"{window.Path} is off centre: {r}");
            if (panel != "ExitPanel")   // it sits at the top, clear of the medium rectangle in the bottom left
                Assert.True(MathF.Abs(r.Center.Y - (banner + (h - banner) / 2f)) < 1f, $"{window.Path} is off centre: {r}");
        }
    }

    /// Brings one panel up as the game would (the others down); returns the object on top.
    internal static SceneObject Show(SceneObject canvas, string scene, string panel)
    {
        if (scene == "Game")
        {
            foreach (var name in new[] { "ObjectivePanel", "PausePanel", "AdBreakPanel", "LoadingPanel", "SettingsPanel" })
                canvas.Find(name)!.SetActive(name == panel);
            canvas.Find("TouchControls")!.SetActive(panel == "HUD by touch");
            return panel.StartsWith("HUD") ? canvas : canvas.Find(panel)!;
        }
        var wizard = canvas.Find("Wizard")!;
        for (int i = 0; i < wizard.ChildCount; i++) wizard.GetChild(i).SetActive(panel == $"Wizard/{wizard.GetChild(i).Name}");
        foreach (var name in new[] { "SettingsPanel", "ExitPanel", "LoadingScreen", "WorldsPanel" })
            canvas.Find(name)!.SetActive(name == panel);
        return panel == "Home" ? canvas.Find("Home")! : canvas.Find(panel)!;
    }

    /// Every visible graphic under obj with its rectangle on screen.
    static void Collect(SceneObject obj, List<(SceneObject, ScreenRect)> into)
    {
        if (!obj.ActiveInHierarchy) return;
        var g = obj.GetComponent<UiGraphic>();
        if (g != null && g.Enabled && g.color.a > 0f && (g is not UiText t || t.text.Length > 0))
            into.Add((obj, UiLocator.Resolve!(obj)!.Value));
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), into);
    }

    static bool TakesPointer(SceneObject obj) =>
        obj.GetComponent<UiImage>() is { raycastTarget: true } || obj.GetComponent<UiInputField>() != null;

    // Backgrounds and dimmers stretched over their parent hold the rest rather than sitting beside it.
    static bool Fills(SceneObject obj)
    {
        var r = obj.GetComponent<UiRect>();
        return r != null && r.anchorMin.X != r.anchorMax.X && r.anchorMin.Y != r.anchorMax.Y;
    }
}
