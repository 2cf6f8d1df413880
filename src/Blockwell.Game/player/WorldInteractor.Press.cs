/*
 * Carries one press from its held frames to its release. The pointer code in the other part of the
 * class stores the current position first, then calls ProcessPointerStay for a held frame or
 * ProcessPointerUp for a release. A hold that reaches holdTimeThreshold digs, a release within
 * tapTimeThreshold places or toggles, and a release in between edits nothing. Both the dig rocking
 * and SwingAxeOnce write the axe's rotation, so isSwingingOnce gives the single swing sole control
 * until it ends.
 */
using System.Collections;
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// One press: the held frames with their dig progress, the release with its tap, and the effects.
public sealed partial class WorldInteractor
{
    /// Seconds of each half of the single swing.
    const float SwingHalfSeconds = 0.1f;

    public void ProcessPointerStay()
    {
        // Distance is measured from where the press began, so slow drift adds up. Clearing
        // activeFingerId makes later frames of this finger do nothing until a new press begins.
        if (Vector3.Distance(initialTouchPosition, currentTouchPosition) > touchMoveThreshold)
        {
            activeFingerId = NoPointer;
            isPointerDown = false;
            ResetTouchEffects();
            return;
        }
        // One press digs at most one block; the next needs a new press.
        if (holdCompleted) return;
        float elapsed = Time.Now - pointerDownTime;
        float progress = Math.Clamp(elapsed / holdTimeThreshold, 0f, 1f);
        var filler = UIManager.Instance?.filler;
        if (filler != null) filler.fillAmount = progress;
        UpdateCrackEffectAt(progress, currentTouchPosition);
        if (IsHittingBlock(currentTouchPosition) && axe != null && isAxeRotationStored && !isSwingingOnce)
        {
            // Sine plus one runs from 0 to 2, so with swingAngle 45 the axe rocks between 0 and 45
            // degrees from rest.
            float a = swingAngle * 0.5f * (MathF.Sin(Time.Now * digSwingSpeed) + 1f);
            axe.Transform.LocalRotation = originalAxeRotation * Angles.AngleAxis(a, Vector3.UnitX);
        }
        var tool = GameManager.instance?.player;
        if (tool != null && progress > 0f) tool.UpdateToolAnimation(progress);
        if (elapsed < holdTimeThreshold) return;

        holdCompleted = true;
        HandleInteractionAt(true, currentTouchPosition);
        UpdateCrackEffectAt(0f, currentTouchPosition);
        GameManager.instance?.player?.ResetToolAnimation();
        filler = UIManager.Instance?.filler;
        if (filler != null) filler.fillAmount = 0f;
    }

    public void ProcessPointerUp()
    {
        if (!isPointerDown) return;
        // The edit happens inside this condition, ahead of the axe checks, so a missing or
        // swinging axe stops only the animation.
        if (!holdCompleted && Time.Now - pointerDownTime <= tapTimeThreshold
            && HandleInteractionAt(false, currentTouchPosition) && axe != null && isAxeRotationStored && !isSwingingOnce)
        {
            if (swingCoroutine != null) StopRoutine(swingCoroutine);
            swingCoroutine = StartRoutine(SwingAxeOnce());
        }
        isPointerDown = false;
        ResetTouchEffects();
    }

    /// A right click: places a block (or switches a cooker) where the pointer points, as a short tap does,
    /// and swings the axe when something was done.
    public bool PlaceAtPointer()
    {
        bool done = HandleInteractionAt(false, MousePointerPosition());
        if (done && axe != null && isAxeRotationStored && !isSwingingOnce)
        {
            if (swingCoroutine != null) StopRoutine(swingCoroutine);
            swingCoroutine = StartRoutine(SwingAxeOnce());
        }
        return done;
    }

    public void ResetTouchEffects()
    {
        var filler = UIManager.Instance?.filler;
        if (filler != null) filler.fillAmount = 0f;
        // Zero progress hides the crack and marker without a raycast, so the position is
        // irrelevant.
        UpdateCrackEffectAt(0f, Vector3.Zero);
        GameManager.instance?.player?.ResetToolAnimation();
        if (axe != null && isAxeRotationStored && !isSwingingOnce) axe.Transform.LocalRotation = originalAxeRotation;
    }

    /// One out-and-back swing of the axe, each half lasting 0.1 s of game time.
    public IEnumerator SwingAxeOnce()
    {
        isSwingingOnce = true;
        var target = originalAxeRotation * Angles.AngleAxis(swingAngle, Vector3.UnitX);
        float elapsed = 0f;
        // With 0.04 s frames the blend takes 0, 0.4 and 0.8, then the loop ends short of the full
        // angle.
        while (elapsed < SwingHalfSeconds)
        {
            if (axe != null) axe.Transform.LocalRotation = Quaternion.Slerp(originalAxeRotation, target, elapsed / SwingHalfSeconds);
            elapsed += Time.Delta;
            yield return null;
        }
        elapsed = 0f;
        while (elapsed < SwingHalfSeconds)
        {
            if (axe != null) axe.Transform.LocalRotation = Quaternion.Slerp(target, originalAxeRotation, elapsed / SwingHalfSeconds);
            elapsed += Time.Delta;
            yield return null;
        }
        // The return loop also stops short of 1, so the exact rest rotation is set here.
        if (axe != null) axe.Transform.LocalRotation = originalAxeRotation;
        isSwingingOnce = false;
    }
}
