using Blockwell.Engine;

namespace Blockwell.Game;

// Full-screen fades and pulsing pop-ups.
public sealed partial class UIManager
{
    const float PulseSeconds = 0.5f;

    /// Fades the fadeInOut image in over fadeInValue seconds of real time, then invokes action if set.
    /// The caller has fadeInOut active.
    public void DoFadeIn(Action? action, float fadeInValue)
    {
        var image = FadeImage();
        if (image == null) return;
        Tweens.Alpha(image, 1f, fadeInValue).WithEase(EaseCurve.OutQuint).UsingRealTime()
            .OnDone(() => action?.Invoke());
    }

    /// Activates fadeInOut, fades it in, invokes action (if set) once it is opaque, fades it out and
    /// deactivates it. Both fades run on real time, so they play during a pause.
    public void DoFadeInOut(Action? action, float fadeInValue, float fadeOutValue)
    {
        var image = FadeImage();
        if (image == null) return;
        var fade = fadeInOut!;
        fade.SetActive(true);
        Tweens.Alpha(image, 1f, fadeInValue).WithEase(EaseCurve.OutQuint).UsingRealTime().OnDone(() =>
        {
            action?.Invoke();
            Tweens.Alpha(image, 0f, fadeOutValue).WithEase(EaseCurve.OutQuint).UsingRealTime()
                .OnDone(() => fade.SetActive(false));
        });
    }

    UiImage? FadeImage()
    {
        var image = fadeInOut?.GetComponent<UiImage>();
        if (image == null) Log.Error($"UIManager on '{Object.Path}': fadeInOut is not set or carries no image.");
        return image;
    }

    /// Starts an endless there-and-back scale pulse of obj to animateSize (unless it already has a tween),
    /// with a looping shine when addShiny, and shows its "hand" child.
    public void PopupAnimate(SceneObject obj, bool addShiny, float animateSize)
    {
        if (Tweens.IsTweening(obj)) return;
        Tweens.Scale(obj, animateSize, PulseSeconds).WithEase(EaseCurve.Linear).WithLoops(-1, LoopMode.YoYo);
        if (addShiny)
        {
            var shine = obj.GetComponent<ShineEffect>();
            if (shine != null) shine.Enabled = true;
            else
            {
                shine = obj.AddComponent<ShineEffect>();
                shine.brightness = 0.5f;
                shine.loop = true;
                shine.Play(fromStart: true);
            }
        }
        obj.Transform.Find("hand")?.Object.SetActive(true);
    }

    /// Stops obj's pulse without completing it, sets its scale, disables its shine and hides its "hand"
    /// child; an object without a running tween is left as it is.
    public void CancelAnimation(SceneObject obj, float scale)
    {
        if (!Tweens.IsTweening(obj)) return;
        Tweens.Kill(obj, complete: false);
        obj.Transform.LocalScale = new System.Numerics.Vector3(scale);
        var shine = obj.GetComponent<ShineEffect>();
        if (shine != null) shine.Enabled = false;
        obj.Transform.Find("hand")?.Object.SetActive(false);
    }
}
