/*
 * Reads the engine's Input once per frame and turns it into "probe:" log lines, which makes input
 * visible to whatever reads the log; it changes nothing in the game.
 */
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Fixtures;

/// Logs the input it sees each frame: key, mouse button and touch edges with the frame number and position.
public sealed class InputProbe : Component
{
    /// <summary>
    /// Other keys leave no line, so a script that presses one needs it added here.
    /// </summary>
    static readonly Key[] Watched = { Key.W, Key.Space, Key.Escape };

    protected override void OnUpdate()
    {
        long f = Time.FrameCount;
        foreach (var k in Watched)
        {
            // Down and up are separate checks, so a frame that reports both logs both.
            if (Input.GetKeyDown(k)) Log.Info($"probe: key down {k} @{f}");
            if (Input.GetKeyUp(k)) Log.Info($"probe: key up {k} @{f}");
        }
        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b)) Log.Info($"probe: mouse down {b} at {Input.MousePosition.X},{Input.MousePosition.Y} @{f}");
            if (Input.GetMouseButtonUp(b)) Log.Info($"probe: mouse up {b} @{f}");
        }
        // A touch in any other phase is passed over without a line.
        foreach (var t in Input.Touches)
            if (t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Ended)
                Log.Info($"probe: touch {t.fingerId} {t.phase} at {t.position.X},{t.position.Y} @{f}");
        if (Input.TypedText.Length > 0) Log.Info($"probe: typed \"{Input.TypedText}\" @{f}");
    }
}
