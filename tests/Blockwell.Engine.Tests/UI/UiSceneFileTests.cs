/*
 * Builds a HUD from JSON text and drives it with a simulated mouse, touches and typing, checking
 * that layout, drawing and event bindings come out as the JSON says. The constructor puts an image
 * and a font into a temporary content folder and makes the host; the test then writes the scene,
 * switches to it and steps. Input is set between calls to Step and answered in the next one, so
 * the order of the steps matters: PausePanel's state carries over from the click to the touch.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

/// <summary>
/// Receives text from a scene's event binding. The JSON in Hud names this type and its method as
/// strings, so renaming either breaks the scene without a compile error.
/// </summary>
public sealed class TextSink : Component
{
    public string? last;
    public void Take(string text) => last = text;
}

/// The UI components as scene files write them: values, references, sprites with borders, fonts and events.
public sealed class UiSceneFileTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the folder and its scene list exist
    /// before the host is made.
    /// </summary>
    readonly TempContent _content = new(("scenes.json", "[\"Hud\"]"));
    readonly Host _host;

    public UiSceneFileTests()
    {
        _host = new Host { RethrowHookExceptions = true, FixedStep = 0.1f };
        // The scene gives this sprite a border of 8 on each side, which leaves a 32 × 8 middle of
        // the 48 × 24 pixels.
        _content.WritePng("ui/button.png", 48, 24);
        _content.Write("fonts/DejaVuSans.ttf", File.ReadAllBytes(Path.Combine(Root(), "content", "fonts", "DejaVuSans.ttf")));
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    static string Root()
    {
        // The test binaries run somewhere below the solution folder, so this climbs until the
        // solution file turns up. Parent is null above the drive's root, which ends the loop and
        // leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Blockwell.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Blockwell.sln");
    }

    /// <summary>
    /// Anchors and positions count y upwards from the bottom, while the test's screen positions
    /// count it downwards. A binding with "arg" passes that constant; onEndEdit has none, so Take
    /// gets the text of the event itself. PausePanel starts inactive so that the click has
    /// something to change.
    /// </summary>
    const string Hud = """
    { "objects": [
      { "name": "Canvas", "components": [ { "type": "UiCanvas", "sortOrder": 2 }, { "type": "UiEventSystem" }, { "type": "TextSink" } ],
        "children": [
          { "name": "Look", "components": [ { "type": "UiRect", "anchorMin": [0.5, 0], "anchorMax": [1, 1], "size": [0, 0] },
              { "type": "UiImage", "color": [0, 0, 0, 0] }, { "type": "TouchPad", "sensitivity": 0.2 } ] },
          { "name": "PausePanel", "active": false },
          { "name": "PauseButton", "components": [
              { "type": "UiRect", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-20, -20], "size": [96, 56] },
              { "type": "UiImage", "sprite": { "asset": "ui/button.png", "border": [8, 8, 8, 8] }, "sliced": true, "pixelsPerUnit": 2, "color": "#FFFFFFC0" },
              { "type": "UiButton", "onClick": [ { "target": "Canvas/PausePanel", "call": "SetActive", "arg": true } ] } ],
            "children": [ { "name": "Label", "components": [
              { "type": "UiText", "text": "II", "font": { "asset": "fonts/DejaVuSans.ttf" }, "fontSize": 30, "alignment": "MiddleCenter" } ] } ] },
          { "name": "UpButton", "components": [
              { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [100, 100], "size": [80, 80] },
              { "type": "UiImage", "fillMethod": "Radial360", "fillAmount": 0.5, "fillOrigin": 2 },
              { "type": "UiPointerRelay", "entries": [
                  { "kind": "Down", "callback": [ { "target": "Canvas/PausePanel", "call": "SetActive", "arg": false } ] } ] } ] },
          { "name": "Joystick", "components": [
              { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [300, 150], "size": [200, 200] },
              { "type": "UiImage" },
              { "type": "OnScreenJoystick", "knob": { "ref": "Canvas/Joystick/Knob", "component": "UiRect" }, "deadZone": 0 } ],
            "children": [ { "name": "Knob", "components": [ { "type": "UiRect", "size": [60, 60] } ] } ] },
          { "name": "NameField", "components": [
              { "type": "UiRect", "size": [300, 50] }, { "type": "UiImage" },
              { "type": "UiInputField", "text": "Steve", "characterLimit": 12,
                "textComponent": { "ref": "Canvas/NameField/Text", "component": "UiText" },
                "placeholder": { "ref": "Canvas/NameField/Hint", "component": "UiText" },
                "onEndEdit": [ { "target": "Canvas", "component": "TextSink", "call": "Take" } ] } ],
            "children": [ { "name": "Text", "components": [ { "type": "UiText" } ] }, { "name": "Hint", "components": [ { "type": "UiText", "text": "Name" } ] } ] }
        ] } ] }
    """;

    [Fact]
    public void A_hud_from_a_scene_file_lays_out_draws_and_answers_pointers()
    {
        _content.Write("scenes/Hud.json", Hud);
        _host.SwitchSceneNow(Scenes.Build("Hud"));
        _host.Step();
        var panel = Scene.Find("Canvas/PausePanel")!;
        var pause = Scene.Find("Canvas/PauseButton")!;
        // Anchor and pivot are both the top right corner: the right edge is 1280 - 20 = 1260, less
        // the width of 96 gives x 1164, and the top lies 20 below the screen's top.
        Assert.Equal(new ScreenRect(1164, 20, 96, 56), pause.GetComponent<UiRect>()!.ScreenRect);

        var items = new List<UiDrawItem>();
        UiDrawSources.Collect(items);
        var button = items.First(i => i.sprite != null);
        Assert.True(button.sliced);
        // The scale is one over pixelsPerUnit: 1 / 2 = 0.5.
        Assert.Equal(0.5f, button.borderScale);
        Assert.Equal(8, button.sprite!.BorderLeft);
        // The last two hex digits are the alpha: C0 is 192, and 192 / 255 = 0.753, hence the
        // comparison to two decimals.
        Assert.Equal(0.75f, button.color.a, 2);
        var label = items.First(i => i.text == "II");
        Assert.Equal("DejaVuSans.ttf", Path.GetFileName(label.font!.Name));
        Assert.Equal(UiFillMethod.Radial360, items.First(i => i.fillAmount == 0.5f).fillMethod);

        Input.SetMousePosition(new Vector2(1200, 40));
        Input.SetMouseButton(0, true);
        _host.Step();
        // Press and release each get a frame of their own, so the event system sees both and makes
        // a click of them.
        Input.SetMouseButton(0, false);
        _host.Step();
        Assert.True(panel.ActiveSelf);                          // the scene's click binding ran
        var hits = new List<SceneObject>();
        UiEventSystem.Current!.RaycastAll(new PointerEvent(new Vector2(1200, 40)), hits);
        Assert.Equal(new[] { "PauseButton", "Look" }, hits.Select(h => h.Name));   // the look pad lies under the HUD

        Input.TouchDown(0, new Vector2(100, 620));              // the relay's scene entry: pointer down hides it
        _host.Step();
        Assert.False(panel.ActiveSelf);
        Input.TouchUp(0, new Vector2(100, 620));

        Input.TouchDown(1, new Vector2(300, 570));               // the stick's centre, then 50 units right
        _host.Step();
        // The canvas is drawn one to one here, so 50 pixels are 50 units; with full deflection at
        // 100 units and a dead zone of 0 the axis reads 50 / 100 = 0.5.
        Input.TouchMove(1, new Vector2(350, 570));
        _host.Step();
        Assert.Equal(0.5f, VirtualInput.GetAxis("Horizontal"), 3);
        Assert.Equal(new Vector2(50, 0), Scene.Find("Canvas/Joystick/Knob")!.GetComponent<UiRect>()!.anchoredPosition);
        Input.TouchUp(1, new Vector2(350, 570));
        _host.Step();

        var field = Scene.Find("Canvas/NameField")!.GetComponent<UiInputField>()!;
        Assert.Equal("Steve", field.textComponent!.text);
        Assert.False(field.placeholder!.Object.ActiveSelf);
        field.Focus();
        // Typing goes in after the existing text, and "Stevey" with its 6 characters stays under
        // the limit of 12. EndEdit then raises onEndEdit, which reaches the TextSink on the
        // canvas.
        Input.TypeText("y");
        _host.Step();
        field.EndEdit();
        Assert.Equal("Stevey", Scene.Find("Canvas")!.GetComponent<TextSink>()!.last);
    }
}
