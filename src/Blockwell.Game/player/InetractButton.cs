using Blockwell.Engine;

namespace Blockwell.Game;

/// An on-screen HUD button that acts at the crosshair: a digging button (isDiggingButton) digs the centre
/// block when held for holdTimeThreshold seconds, a placing button places or toggles on a short tap. It only
/// times the press; the block work is the world interaction's, through its screen-centre operations.
public sealed class InetractButton : Component, IPointerDownReceiver, IPointerUpReceiver
{
    [ContentRange(0, 3600)] public float holdTimeThreshold = 2f;
    [ContentRange(0, 3600)] public float tapTimeThreshold = 0.3f;
    public bool isDiggingButton = true;
    float pointerDownTime;
    bool isPointerDown;
    bool holdCompleted;
    WorldInteractor? worldInteractor;
    MiniPlayer? miniPlayer;

    public bool IsPointerDown => isPointerDown;
    public bool HoldCompleted => holdCompleted;

    protected override void OnStart()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        worldInteractor = gm.worldInteractor;
        miniPlayer = gm.player;
    }

    public void OnPointerDown(PointerEvent e)
    {
        isPointerDown = true;
        pointerDownTime = Time.Now;
        holdCompleted = false;
        ResetEffects();
    }

    protected override void OnUpdate()
    {
        if (!isDiggingButton || !isPointerDown || holdCompleted) return;
        float elapsed = Time.Now - pointerDownTime;
        float progress = Math.Clamp(elapsed / holdTimeThreshold, 0f, 1f);
        var filler = UIManager.Instance?.filler;
        if (filler != null) filler.fillAmount = progress;
        worldInteractor?.UpdateCrackEffect(progress);
        if (miniPlayer != null && progress > 0f) miniPlayer.UpdateToolAnimation(progress);
        if (elapsed < holdTimeThreshold) return;

        holdCompleted = true;
        if (worldInteractor != null)
        {
            worldInteractor.HandleInteraction(true);
            worldInteractor.UpdateCrackEffect(0f);
        }
        miniPlayer?.ResetToolAnimation();
        ResetFiller();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!isPointerDown) return;
        // The result is not used: the axe does not swing for button taps.
        if (!holdCompleted && !isDiggingButton && Time.Now - pointerDownTime <= tapTimeThreshold)
            worldInteractor?.HandleInteraction(false);
        isPointerDown = false;
        ResetEffects();
    }

    public void ResetEffects()
    {
        ResetFiller();
        worldInteractor?.UpdateCrackEffect(0f);
        miniPlayer?.ResetToolAnimation();
    }

    public void ResetFiller()
    {
        var filler = UIManager.Instance?.filler;
        if (filler != null) filler.fillAmount = 0f;
    }
}
