using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The first-person controller: turns the movement and look controls into motion through the character
/// controller on the same object. Walk mode runs on the terrain under gravity and jumps; fly mode moves
/// along the camera's view and rises and sinks with the HUD's up and down buttons (or "Jump").
public sealed class SC_FPSController : Component
{
    [ContentRange(0, 1000)] public float walkingSpeed = 7.5f;
    [ContentRange(0, 1000)] public float runningSpeed = 11.5f;
    [ContentRange(0, 1000)] public float jumpSpeed = 8f;
    [ContentRange(-1000, 1000)] public float gravity = 20f;
    public Camera? playerCamera;
    [ContentRange(0, 1000)] public float lookSpeed = 2f;
    [ContentRange(0, 90)] public float lookXLimit = 45f;
    [ContentRange(0, 1000)] public float flySpeed = 15f;
    public bool isFlying;
    bool isUpPressed;
    bool isDownPressed;
    CharacterController? characterController;
    Vector3 moveDirection;
    float rotationX;
    public bool canMove = true;

    /// The run key (the desktop's key table sets it).
    public Key runKey = Key.LeftShift;

    /// Current velocity in world units per second (the vertical part carries the fall speed when walking).
    public Vector3 MoveDirection => moveDirection;

    /// Current camera pitch in degrees; positive looks down.
    public float RotationX => rotationX;

    /// Puts the camera back at a saved pitch (clamped to the look limit), as the look step would leave it.
    internal void RestorePitch(float pitch)
    {
        rotationX = Math.Clamp(pitch, -lookXLimit, lookXLimit);
        if (playerCamera != null) playerCamera.Transform.LocalRotation = Angles.AngleAxis(rotationX, Vector3.UnitX);
    }

    public bool IsUpPressed => isUpPressed;
    public bool IsDownPressed => isDownPressed;

    public void SetFlyMode()
    {
        isFlying = true;
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.flyBtn?.Object.SetActive(false);
        ui.walkBtn?.Object.SetActive(true);
        ui.upBtn?.Object.SetActive(true);
        ui.downBtn?.Object.SetActive(true);
    }

    public void SetWalkMode()
    {
        isFlying = false;
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.flyBtn?.Object.SetActive(true);
        ui.walkBtn?.Object.SetActive(false);
        ui.upBtn?.Object.SetActive(false);
        ui.downBtn?.Object.SetActive(false);
    }

    // Press handlers of the HUD's up and down buttons; the pointer event is not used.
    public void OnUpPointerDown(PointerEvent? e) => isUpPressed = true;
    public void OnUpPointerUp(PointerEvent? e) => isUpPressed = false;
    public void OnUpPointerExit(PointerEvent? e) => isUpPressed = false;
    public void OnDownPointerDown(PointerEvent? e) => isDownPressed = true;
    public void OnDownPointerUp(PointerEvent? e) => isDownPressed = false;
    public void OnDownPointerExit(PointerEvent? e) => isDownPressed = false;

    protected override void OnStart()
    {
        characterController = GetComponent<CharacterController>();
        VirtualInput.SetCursorLock(true);
        VirtualInput.CursorVisible = false;
        var ui = UIManager.Instance;
        if (ui != null && ui.flyBtn != null && ui.walkBtn != null)
        {
            ui.flyBtn.onClick.RemoveAllListeners();
            ui.flyBtn.onClick.AddListener(SetFlyMode);
            ui.walkBtn.onClick.RemoveAllListeners();
            ui.walkBtn.onClick.AddListener(SetWalkMode);
        }
        if (ui != null && ui.upBtn != null && ui.downBtn != null)
        {
            Wire(ui.upBtn, OnUpPointerDown, OnUpPointerUp, OnUpPointerExit);
            Wire(ui.downBtn, OnDownPointerDown, OnDownPointerUp, OnDownPointerExit);
        }
        SetWalkMode();
    }

    static void Wire(UiButton button, Action<PointerEvent> down, Action<PointerEvent> up, Action<PointerEvent> exit)
    {
        var relay = button.Object.GetComponent<UiPointerRelay>() ?? button.Object.AddComponent<UiPointerRelay>();
        relay.Clear();
        relay.Add(PointerEventKind.Down, down);
        relay.Add(PointerEventKind.Up, up);
        relay.Add(PointerEventKind.Exit, exit);
    }

    protected override void OnUpdate() => Step();

    /// The per-frame step: move through the character controller, then look.
    internal void Step()
    {
        bool run = VirtualInput.GetKey(runKey);
        if (isFlying)
        {
            var view = playerCamera != null ? playerCamera.Transform : Transform;
            var forward = view.Forward;
            var right = view.Right;
            float s = run ? flySpeed : walkingSpeed;
            float a = canMove ? s * VirtualInput.GetAxis(VirtualInput.Vertical) : 0f;
            float b = canMove ? s * VirtualInput.GetAxis(VirtualInput.Horizontal) : 0f;
            moveDirection = forward * a + right * b;
            if (canMove)
            {
                if (isUpPressed || VirtualInput.GetButton(VirtualInput.Jump)) moveDirection += Vector3.UnitY * flySpeed;
                else if (isDownPressed) moveDirection += -Vector3.UnitY * flySpeed;
            }
        }
        else
        {
            var forward = Transform.TransformDirection(Vector3.UnitZ);
            var right = Transform.TransformDirection(Vector3.UnitX);
            float s = run ? runningSpeed : walkingSpeed;
            float a = canMove ? s * VirtualInput.GetAxis(VirtualInput.Vertical) : 0f;
            float b = canMove ? s * VirtualInput.GetAxis(VirtualInput.Horizontal) : 0f;
            float y = moveDirection.Y;
            moveDirection = forward * a + right * b;
            bool grounded = characterController != null && characterController.isGrounded;
            moveDirection.Y = VirtualInput.GetButton(VirtualInput.Jump) && canMove && grounded ? jumpSpeed : y;
            if (!grounded) moveDirection.Y -= gravity * Time.Delta;
        }

        characterController?.Move(moveDirection * Time.Delta);

        if (canMove)
        {
            rotationX -= VirtualInput.GetAxis(VirtualInput.MouseY) * lookSpeed;
            rotationX = Math.Clamp(rotationX, -lookXLimit, lookXLimit);
            if (playerCamera != null) playerCamera.Transform.LocalRotation = Angles.AngleAxis(rotationX, Vector3.UnitX);
            Transform.Rotation *= Angles.AngleAxis(VirtualInput.GetAxis(VirtualInput.MouseX) * lookSpeed, Vector3.UnitY);
        }
    }
}
