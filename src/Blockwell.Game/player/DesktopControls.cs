using Blockwell.Engine;

namespace Blockwell.Game;

/// Mouse and keyboard play on the desktop, through the same operations the HUD's buttons use. Every key comes
/// from one table of bindings. The cursor follows what is on screen, worked out every frame: it is free while
/// anything that takes the pointer covers play (a panel, a dialog, an overlay, a text field) and locked again
/// the moment play is uncovered, if it was locked when the cover came. Pause (Esc) presses the pause button
/// when a pointer could press it, unless a panel's cancel took the key. A key's release is always seen, so no
/// action sticks behind a panel. The touch controls hide while the mouse and keyboard are used.
public sealed class DesktopControls : Component
{
    public SC_FPSController? controller;
    public WorldInteractor? interactor;
    public Hotbar? hotbar;
    /// Pause presses this button; in the scene its click is bound to the game manager's pause toggle.
    public UiButton? pauseButton;
    /// The HUD canvas, hidden and shown by ToggleHud.
    public UiCanvas? hud;
    /// The on-screen touch controls, shown only while the player plays by touch.
    public SceneObject? touchControls;

    DesktopBindings t_bindings = new();
    bool t_covered, t_relock, t_lockedLastFrame, t_hudHidden;
    long t_settingsRevision = -1;
    string t_touchMode = "auto";

    /// The key table in use.
    public DesktopBindings Bindings
    {
        get => t_bindings;
        set
        {
            t_bindings = value ?? new DesktopBindings();
            ApplyBindings();
        }
    }

    /// Whether something covers play now and the cursor is free for it.
    public bool CursorFreed => t_covered;

    /// Whether ToggleHud has hidden the HUD.
    public bool HudHidden => t_hudHidden;

    protected override void OnEnable() => ApplyBindings();

    void ApplyBindings()
    {
        t_bindings.ApplyToVirtualInput();
        if (controller != null) controller.runKey = t_bindings.KeyFor(DesktopAction.Run);
    }

    protected override void OnUpdate()
    {
        FollowTouch();
        if (t_hudHidden && (HudWouldCover() || Pressed(DesktopAction.Pause))) ShowHud(true);

        // Releases first and whatever covers the view: a key let go behind a panel must not stay held.
        if (controller != null && Input.GetKeyUp(Key(DesktopAction.Sink))) controller.OnDownPointerUp(null);

        if (UiOverlays.IsBlocking || UiFocus.KeyboardTaken) return;
        if (Pressed(DesktopAction.Pause) && !UiPanelKeys.CancelUsed && pauseButton != null && pauseButton.CanBePressed)
            pauseButton.Press();
        if (UiPlayCover.IsCovered) return;   // a panel up stays in sight: ToggleHud hides the HUD of play only

        if (Pressed(DesktopAction.ToggleHud)) ShowHud(t_hudHidden);

        if (Pressed(DesktopAction.Fly)) ToggleFly(UIManager.Instance);
        if (controller != null && Pressed(DesktopAction.Sink)) controller.OnDownPointerDown(null);
        ChooseBlock();
        if (Input.GetMouseButtonDown(1) && interactor != null && UiPlayCover.TakesPointerAt(Input.MousePosition) == null)
            interactor.PlaceAtPointer();
    }

    protected override void OnLateUpdate() => FollowCover();

    Key Key(DesktopAction action) => t_bindings.KeyFor(action);

    bool Pressed(DesktopAction action) => Input.GetKeyDown(Key(action));

    void ChooseBlock()
    {
        if (hotbar == null) return;
        for (int slot = 0; slot < 9; slot++)
            if (Pressed(DesktopBindings.HotbarAction(slot))) hotbar.Select(slot);
        float wheel = Input.MouseWheel;
        if (wheel != 0f) hotbar.Scroll(wheel > 0f ? -1 : 1);   // wheel up moves left, as a row of slots reads
    }

    void ToggleFly(UIManager? ui)
    {
        if (controller == null) return;
        var button = controller.isFlying ? ui?.walkBtn : ui?.flyBtn;
        if (button != null && button.IsActiveAndEnabled) button.Press();
        else if (controller.isFlying) controller.SetWalkMode();
        else controller.SetFlyMode();
    }

    /// The cursor rule, after every update of the frame so that a panel opened by any of them counts.
    void FollowCover()
    {
        bool covered = UiPlayCover.IsCovered;
        if (covered)
        {
            // The lock may already be gone this frame (Esc and overlays release it in the events stage), so the
            // game's wish for it counts as well as the lock itself.
            if (!t_covered) t_relock = t_lockedLastFrame || Input.CursorLocked || VirtualInput.WantsCursorLock;
            if (Input.CursorLocked || !Input.CursorVisible)
            {
                Input.CursorLocked = false;
                Input.CursorVisible = true;
            }
        }
        else if (t_covered && t_relock)
        {
            t_relock = false;
            VirtualInput.SetCursorLock(true);
            VirtualInput.CursorVisible = false;
        }
        t_covered = covered;
        t_lockedLastFrame = Input.CursorLocked;
    }

    // The player's setting decides first: "on" and "off" hold, "auto" follows the input in use.
    void FollowTouch()
    {
        if (touchControls == null) return;
        long revision = StoredSettings.Revision;
        if (revision != t_settingsRevision)
        {
            t_settingsRevision = revision;
            t_touchMode = PlayerSettings.TouchControls.Value;
        }
        bool show = t_touchMode == "on" || (t_touchMode != "off" && Input.UsingTouch);
        if (touchControls.ActiveSelf != show) touchControls.SetActive(show);
    }

    void ShowHud(bool show)
    {
        t_hudHidden = !show;
        if (hud != null) hud.Enabled = show;
    }

    // While the HUD is hidden its panels cannot take the pointer, so they are looked for in the hidden canvas.
    bool HudWouldCover() => hud != null && hud.CoversPoint(UiPlayCover.PlayPoint);
}
