using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Turns touches on the game view into block edits: a finger held still on a block for holdTimeThreshold
/// seconds digs it, a short tap places a block against the tapped face or switches a cooker on or off.
/// While a finger is held the dig progress shows on the HUD's progress image, as a crack on the face and
/// as a face marker, and the held axe rocks; a tap that did something swings it once. The left mouse
/// button acts as one finger; with a locked cursor it acts at the screen centre, under the crosshair.
public sealed partial class WorldInteractor : Component
{
    [ContentRange(0, 65535)] public int placeBlock = 1;
    [ContentRange(0, 1000)] public float minNewBlockDistance = 2.7f;
    [ContentRange(0, 1000)] public float minExistingBlockDistance = 2.7f;
    [ContentRange(0, 1000)] public float RayDistance = 5f;
    [ContentRange(0, 3600)] public float holdTimeThreshold = 1f;
    [ContentRange(0, 3600)] public float tapTimeThreshold = 0.3f;
    [ContentRange(0, 100000)] public float touchMoveThreshold = 30f;
    public SceneObject? ignoredUIElement;
    public SceneObject? axe;
    [ContentRange(-360, 360)] public float swingAngle = 45f;
    [ContentRange(0, 10000)] public float digSwingSpeed = 25f;
    Quaternion originalAxeRotation;
    bool isSwingingOnce;
    bool isAxeRotationStored;
    Routine? swingCoroutine;
    float pointerDownTime;
    bool isPointerDown;
    bool holdCompleted;
    Vector3 currentTouchPosition;
    Vector3 initialTouchPosition;
    int activeFingerId = NoPointer;

    /// activeFingerId when no press is tracked, and when the left mouse button's press is.
    const int NoPointer = -2, MousePointer = -1;

    readonly List<SceneObject> t_uiHits = new();

    // Views of the pointer state, for the HUD and tests.
    public int ActiveFingerId => activeFingerId;
    public bool IsPointerDown => isPointerDown;
    public bool HoldCompleted => holdCompleted;
    public bool IsSwingingOnce => isSwingingOnce;

    protected override void OnUpdate()
    {
        if (placeBlock <= 1) placeBlock = 1;
        var world = World.currentWorld;
        if (world != null) placeBlock = Math.Min(placeBlock, world.blockDefs.Count - 1);
        SetupAxeDefault();
        HandleTouchInput();
    }

    public void SetupAxeDefault()
    {
        if (axe == null || isAxeRotationStored) return;
        originalAxeRotation = axe.Transform.LocalRotation;
        isAxeRotationStored = true;
    }

    public void HandleTouchInput()
    {
        if (Platform.IsMobile || Input.TouchCount > 0) HandleTouches();
        else HandleMouse();
    }

    void HandleTouches()
    {
        if (activeFingerId == MousePointer)
        {
            activeFingerId = NoPointer;
            isPointerDown = false;
            ResetTouchEffects();
        }
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (activeFingerId != NoPointer)
            {
                if (t.fingerId != activeFingerId) continue;   // other fingers are ignored while one is tracked
                if (t.phase is TouchPhase.Moved or TouchPhase.Stationary)
                {
                    currentTouchPosition = new Vector3(t.position, 0f);
                    ProcessPointerStay();
                }
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    currentTouchPosition = new Vector3(t.position, 0f);
                    ProcessPointerUp();
                    activeFingerId = NoPointer;
                }
            }
            else if (t.phase == TouchPhase.Began)
            {
                if (IsPointerOverValidUI(t.fingerId, t.position)) continue;
                BeginPress(t.fingerId, new Vector3(t.position, 0f));
            }
        }
        if (activeFingerId >= 0 && !TouchPresent(activeFingerId))
        {
            isPointerDown = false;
            activeFingerId = NoPointer;
            ResetTouchEffects();
        }
    }

    static bool TouchPresent(int fingerId)
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == fingerId) return true;
        return false;
    }

    void HandleMouse()
    {
        if (Input.GetMouseButtonDown(0))
        {
            // The HUD sees the mouse where it is; the press acts where the pointer points (the centre when locked).
            if (IsPointerOverValidUI(MousePointer, Input.MousePosition)) return;
            BeginPress(MousePointer, MousePointerPosition());
        }
        else if (Input.GetMouseButton(0))
        {
            if (!isPointerDown || activeFingerId != MousePointer) return;
            currentTouchPosition = MousePointerPosition();
            ProcessPointerStay();
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (isPointerDown && activeFingerId == MousePointer)
            {
                currentTouchPosition = MousePointerPosition();
                ProcessPointerUp();
            }
            activeFingerId = NoPointer;
        }
    }

    /// The mouse position, or the screen centre while the cursor is locked.
    static Vector3 MousePointerPosition() => Input.CursorLocked
        ? new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f)
        : new Vector3(Input.MousePosition, 0f);

    void BeginPress(int pointerId, Vector3 position)
    {
        activeFingerId = pointerId;
        isPointerDown = true;
        pointerDownTime = Time.Now;
        holdCompleted = false;
        currentTouchPosition = initialTouchPosition = position;
        ResetTouchEffects();
    }

    /// Whether a HUD element takes this pointer instead of the world: the look pad and ignoredUIElement
    /// (with everything below it) do not.
    public bool IsPointerOverValidUI(int pointerId, Vector2 position)
    {
        var events = UiEventSystem.Current;
        if (events == null) return false;
        bool over = pointerId < 0 ? events.IsPointerOverUiObject() : events.IsPointerOverUiObject(pointerId);
        if (!over) return false;
        events.RaycastAll(new PointerEvent(position), t_uiHits);
        foreach (var hit in t_uiHits)
        {
            if (hit.GetComponent<TouchPad>() != null) continue;
            if (ignoredUIElement != null && hit.IsSelfOrDescendantOf(ignoredUIElement)) continue;
            t_uiHits.Clear();
            return true;
        }
        t_uiHits.Clear();
        return false;
    }
}
