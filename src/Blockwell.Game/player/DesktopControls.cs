using Blockwell.Engine;

namespace Blockwell.Game;

/// Mouse and keyboard play on the desktop, through the same operations the HUD's buttons use: F presses
/// the fly or walk button, left Ctrl holds the down button (Space holds "Jump", which rises while flying),
/// Enter confirms the objective, and Esc (which frees the cursor) presses the pause button. The cursor is
/// freed while the objective, pause or loading panel is up, so the pointer can reach it, and locked again
/// when they are gone.
public sealed class DesktopControls : Component
{
    public SC_FPSController? controller;
    /// Esc presses this button; in the scene its click is bound to the game manager's pause toggle.
    public UiButton? pauseButton;
    /// Enter presses this button while the objective panel is up.
    public UiButton? confirmButton;
    public Key flyKey = Key.F;
    public Key sinkKey = Key.LeftControl;
    public Key confirmKey = Key.Enter;

    bool t_cursorFreed;

    /// Whether a panel has the cursor freed now.
    public bool CursorFreed => t_cursorFreed;

    protected override void OnUpdate()
    {
        var ui = UIManager.Instance;
        if (!UiOverlays.IsBlocking && !UiFocus.KeyboardTaken)
        {
            if (Input.GetKeyDown(Key.Escape)) pauseButton?.Press();
            if (Input.GetKeyDown(confirmKey) && ui?.objectivePanel is { ActiveInHierarchy: true }) confirmButton?.Press();
            if (Input.GetKeyDown(flyKey)) ToggleFly(ui);
            if (controller != null)
            {
                if (Input.GetKeyDown(sinkKey)) controller.OnDownPointerDown(null);
                else if (Input.GetKeyUp(sinkKey)) controller.OnDownPointerUp(null);
            }
        }
        FollowPanels(ui);
    }

    void ToggleFly(UIManager? ui)
    {
        if (controller == null) return;
        var button = controller.isFlying ? ui?.walkBtn : ui?.flyBtn;
        if (button != null && button.IsActiveAndEnabled) button.Press();
        else if (controller.isFlying) controller.SetWalkMode();
        else controller.SetFlyMode();
    }

    void FollowPanels(UIManager? ui)
    {
        bool panelUp = ui != null && (Up(ui.objectivePanel) || Up(ui.pausePanel) || Up(ui.loadingPanel));
        if (panelUp == t_cursorFreed) return;
        t_cursorFreed = panelUp;
        VirtualInput.SetCursorLock(!panelUp);
        VirtualInput.CursorVisible = panelUp;
    }

    static bool Up(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
