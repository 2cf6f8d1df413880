/*
 * Keeps one state per pointer between frames and turns the difference from the last frame into
 * notifications. Step updates the overlays, picks the top one, runs Process for the mouse and then
 * for each touch, cancels touches that are no longer reported, and handles the keyboard last.
 * Process hands a pointer to the top overlay or compares its canvas hit with the remembered hover
 * and press. Canvas notifications go out through Send, which calls the matching receivers on one
 * object.
 */
using System.Numerics;

namespace Blockwell.Engine;

/// Turns the frame's mouse and touches into UI notifications, in the events stage of every frame.
/// Order for one pointer: enter, down, drag, up, click, exit (touches enter when they go down and exit after
/// they are released). A modal overlay takes every pointer; without a UI event system canvases take none.
internal sealed class UiPointerSystem
{
    /// <summary>
    /// Key of the mouse among the finger ids; the loops over touches skip it, so its state outlives
    /// frames without touches.
    /// </summary>
    const int MouseId = -1;

    sealed class PointerState
    {
        /// <summary>
        /// One event object serves all notifications of the pointer, so a receiver that keeps it
        /// will see its fields change later.
        /// </summary>
        public readonly PointerEvent E = new();
        public SceneObject? Hover, Press;
        /// <summary>
        /// OverlayPress marks a press that began on an overlay, Seen that Position holds an earlier
        /// point, and Present that the touch was reported this frame.
        /// </summary>
        public bool OverlayPress, Seen, Present;
    }

    readonly Dictionary<int, PointerState> _pointers = new();
    readonly List<int> _gone = new();
    readonly List<IUiOverlay> _overlays = new();
    readonly UiState _ui;

    public UiPointerSystem(UiState ui) => _ui = ui;

    public void Step()
    {
        var ui = _ui;
        // Works on a copy, so an overlay's Update can open or close overlays without disturbing
        // the loop.
        UiOverlays.CopyTo(ui, _overlays);
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].Update(); }
            catch (Exception e) when (Host.Current?.RethrowHookExceptions != true) { Log.Error($"UI overlay update failed: {e}"); }
        }
        // Read after the updates, so an overlay they opened or closed already counts; all pointers
        // of this frame then use the same answer.
        var top = UiOverlays.TopOf(ui);
        bool canvases = top == null && UiEventSystem.CurrentIn(ui) != null;

        var mouse = State(MouseId);
        // The mouse reaches the canvases also while the cursor is locked (it then sits where the window keeps
        // it), so input scripts can press HUD buttons during play.
        Process(mouse, Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0),
            false, canvases, top);

        // Touches reported below set the mark again. A finger that ended is still present in that
        // frame and is dropped in the next.
        foreach (var (id, s) in _pointers) if (id != MouseId) s.Present = false;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var s = State(t.fingerId);
            s.Present = true;
            bool began = t.phase == TouchPhase.Began;
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A touch that began counts as down and held at once; Process tests down first, so no
            // drag goes out with it.
            Process(s, t.position, began, !ended, ended, true, canvases, top);
        }
        _gone.Clear();
        foreach (var (id, s) in _pointers)
        {
            if (id == MouseId) continue;
            if (s.Present) continue;
            Cancel(s);
            _gone.Add(id);
        }
        foreach (var id in _gone) _pointers.Remove(id);

        // A key a text field or the focused widget takes this frame is theirs alone, Esc and Enter included.
        bool typing = ui.FocusedField != null;
        // typing was read before any key is processed, so a key that makes the field give up its
        // focus still counts as typed.
        var focus = ui.Focus;
        if (top == null)
        {
            if (focus != null) focus.ProcessKeyboard();
            else ui.FocusedField?.ProcessKeyboard();
        }
        else focus?.KeysBlocked();
        UiPanelKeys.Step(ui, typing || UiFocus.TakenIn(ui), focus?.Focused != null);
        _overlays.Clear();
    }

    PointerState State(int id)
    {
        if (!_pointers.TryGetValue(id, out var s))
        {
            s = new PointerState();
            s.E.PointerId = id;
            _pointers[id] = s;
        }
        return s;
    }

    void Process(PointerState s, Vector2 pos, bool down, bool held, bool up, bool touch, bool canvases, IUiOverlay? top)
    {
        var e = s.E;
        // Must come before Position is overwritten: from (100, 50) to (104, 50) gives (4, 0). A
        // pointer's first frame gives zero, so it causes no drag.
        e.Delta = s.Seen ? pos - e.Position : Vector2.Zero;
        e.Position = pos;
        s.Seen = true;
        if (top != null)
        {
            Cancel(s);
            e.HitObject = UiOverlays.Blocker;
            // The overlay gets drags and the release only for a press it saw go down, not for one
            // begun on a canvas before it opened.
            if (down) { s.OverlayPress = true; e.IsPressed = true; e.PressPosition = pos; top.OnPointer(PointerEventKind.Down, e); }
            else if (held && s.OverlayPress && e.Delta != Vector2.Zero) top.OnPointer(PointerEventKind.Drag, e);
            if (up && s.OverlayPress) { s.OverlayPress = false; e.IsPressed = false; top.OnPointer(PointerEventKind.Up, e); }
            return;
        }
        // A press begun on an overlay that has since closed is forgotten, so its release reaches
        // nobody.
        s.OverlayPress = false;
        if (!canvases) { Cancel(s); e.HitObject = null; return; }

        var hit = UiRaycaster.Top(_ui, pos);
        e.HitObject = hit;
        bool hovering = !touch || down || held || up;   // a released finger exits after its up and click
        var hoverTarget = hovering ? FindHoverTarget(hit) : null;
        // Moving between children that share the same hover target sends nothing; otherwise the
        // old target's exit precedes the new one's enter.
        if (hoverTarget != s.Hover)
        {
            Exit(s);
            s.Hover = hoverTarget;
            if (hoverTarget != null) Send(hoverTarget, PointerEventKind.Enter, e);
        }

        if (down)
        {
            var focused = _ui.FocusedField;
            // A press outside the edited field, or on nothing, ends the edit before any receiver
            // hears of the press.
            if (focused != null && (hit == null || !hit.IsSelfOrDescendantOf(focused.Object))) focused.EndEdit();
            _ui.Focus?.Pressed(hit);
            // The press target is held until release, so drags and the up reach it even when the
            // pointer has left it.
            s.Press = FindPressTarget(hit);
            e.PressPosition = pos;
            e.PressObject = s.Press;
            e.IsPressed = true;
            if (s.Press != null) Send(s.Press, PointerEventKind.Down, e);
        }
        else if (held && s.Press != null && e.Delta != Vector2.Zero) Send(s.Press, PointerEventKind.Drag, e);

        if (up)
        {
            e.IsPressed = false;
            var press = s.Press;
            s.Press = null;
            if (press != null)
            {
                Send(press, PointerEventKind.Up, e);
                // Pressing a button and releasing over its label clicks; releasing elsewhere gives
                // only the up.
                if (hit != null && hit.IsSelfOrDescendantOf(press)) Send(press, PointerEventKind.Click, e);
            }
            e.PressObject = null;
            if (touch) Exit(s);
        }
    }

    /// Ends what a pointer was doing on the canvases: exit for its hover, release without a click for its press.
    void Cancel(PointerState s)
    {
        Exit(s);
        if (s.Press != null)
        {
            var press = s.Press;
            // Cleared before sending, so a receiver that leads back here can't cause a second
            // release.
            s.Press = null;
            s.E.IsPressed = false;
            Send(press, PointerEventKind.Up, s.E);
            s.E.PressObject = null;
        }
    }

    void Exit(PointerState s)
    {
        var h = s.Hover;
        s.Hover = null;
        if (h != null) Send(h, PointerEventKind.Exit, s.E);
    }

    /// Cancels every pointer (a new scene, a host going away).
    public void CancelAll()
    {
        foreach (var s in _pointers.Values) Cancel(s);
        _pointers.Clear();
    }

    static SceneObject? FindHoverTarget(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.Components;
            // The activity test applies to both interfaces; a disabled receiver is passed over and
            // the search goes on to the parents.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerEnterReceiver or IPointerExitReceiver && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    static SceneObject? FindPressTarget(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDownReceiver or IPointerUpReceiver or IPointerClickReceiver or IPointerDragReceiver
                    && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    static void Send(SceneObject target, PointerEventKind kind, PointerEvent e)
    {
        // A remembered hover or press target may have been removed or deactivated since; it then
        // gets nothing.
        if (!target.IsLive || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        // Components added by a callback wait for the next notification; the second bound guards
        // against a list that shrank.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // A HookException ends the step, while other exceptions are reported on their
            // component and the remaining ones still run.
            try
            {
                switch (kind)
                {
                    case PointerEventKind.Down: (c as IPointerDownReceiver)?.OnPointerDown(e); break;
                    case PointerEventKind.Up: (c as IPointerUpReceiver)?.OnPointerUp(e); break;
                    case PointerEventKind.Enter: (c as IPointerEnterReceiver)?.OnPointerEnter(e); break;
                    case PointerEventKind.Exit: (c as IPointerExitReceiver)?.OnPointerExit(e); break;
                    case PointerEventKind.Click: (c as IPointerClickReceiver)?.OnPointerClick(e); break;
                    case PointerEventKind.Drag: (c as IPointerDragReceiver)?.OnPointerDrag(e); break;
                }
            }
            catch (HookException) { throw; }
            catch (Exception ex) { c.Report(ex); }
        }
    }
}
