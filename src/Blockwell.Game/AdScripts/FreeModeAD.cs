using System.Collections;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The ad break during play: every 60 seconds of game time, if an interstitial is ready, the game pauses
/// behind a panel whose OK button resumes it, shows the interstitial and starts the next 60 seconds.
public sealed class FreeModeAD : Component
{
    /// The most recently created ad-break component.
    public static FreeModeAD? instance;

    public SceneObject? freeModeAdPanel;
    public UiButton? okButton;
    Routine? adCoroutine;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        if (okButton != null)
        {
            okButton.onClick.RemoveAllListeners();
            okButton.onClick.AddListener(OnOKButton);
        }
        ShowAD();
    }

    protected override void OnRemove()
    {
        if (instance == this) instance = null;
    }

    /// Starts the 60-second wait unless one is running.
    public void ShowAD()
    {
        if (adCoroutine is { IsDone: false }) return;
        adCoroutine = StartRoutine(nameof(ShowADCo));
    }

    /// Stops the running wait, if any; the panel stays as it is.
    public void HideAD()
    {
        if (adCoroutine == null) return;
        StopRoutine(adCoroutine);
        adCoroutine = null;
    }

    /// The panel's OK button: resume, show the interstitial if one is ready, start the next wait.
    public void OnOKButton()
    {
        Time.Scale = 1f;
        freeModeAdPanel?.SetActive(false);
        var manager = AdsManager.Instance;
        if (manager != null && manager.HasInterstitial) manager.ShowInterstitial();
        ShowAD();
    }

    IEnumerator ShowADCo()
    {
        yield return Wait.Seconds(60f);
        var manager = AdsManager.Instance;
        if (manager != null && manager.HasInterstitial)
        {
            freeModeAdPanel?.SetActive(true);
            Time.Scale = 0f;
            adCoroutine = null;
        }
        else
        {
            freeModeAdPanel?.SetActive(false);
            adCoroutine = null;
            ShowAD();
        }
    }
}
