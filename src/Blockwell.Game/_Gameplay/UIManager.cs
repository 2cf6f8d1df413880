using System.Collections;
using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The game scene's heads-up display: the objective panel shown over a paused game at the start, the coin
/// labels, the hold-progress image, notification, task and warning panels, full-screen fades and pulsing
/// pop-ups, and the buttons and panels other parts drive (fly, walk, up, down, pause, loading, click sound).
public sealed partial class UIManager : Component
{
    /// The HUD manager created last.
    public static UIManager? Instance;

    public AudioSource? click;
    public UiImage? filler;
    public string objectiveString = "";
    public SceneObject? pausePanel;
    public SceneObject? objectivePanel;
    public SceneObject? loadingPanel;
    public SceneObject? fadeInOut;
    public SceneObject? notificationBar;
    public SceneObject? taskPanel;
    public SceneObject? warningPanel;
    public UiText?[] coinText = Array.Empty<UiText?>();
    public UiText? objectiveText;
    public UiButton? flyBtn;
    public UiButton? walkBtn;
    public UiButton? upBtn;
    public UiButton? downBtn;

    /// Seconds the notification bar stays up.
    const float NotificationSeconds = 3f;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => StartRoutine(StartCo());

    IEnumerator StartCo()
    {
        yield return Wait.RealSeconds(0.1f);
        UpdateCoinsText();
        ShowObjective();
    }

    public void ShowObjective()
    {
        if (objectiveText == null) return;
        objectiveText.text = objectiveString;
        objectivePanel?.SetActive(true);
        Time.Scale = 0f;
    }

    public void OnObjectiveOkBtnClick()
    {
        objectivePanel?.SetActive(false);
        Time.Scale = 1f;
        click?.Play();
    }

    public void ButtonClickSound() => click?.Play();

    public void UpdateCoinsText()
    {
        var coins = StoredSettings.GetInt("Coins", 0).ToString(CultureInfo.InvariantCulture);
        foreach (var label in coinText)
            if (label != null) label.text = coins;
    }

    public void ShowNotification(string str)
    {
        Reshow(notificationBar, str);
        StopRoutine(nameof(ShowNotifcationCo));
        StartRoutine(nameof(ShowNotifcationCo));
    }

    public IEnumerator ShowNotifcationCo()
    {
        yield return Wait.Seconds(NotificationSeconds);
        notificationBar?.SetActive(false);
    }

    public void ShowTask(string task) => Reshow(taskPanel, task);

    public void HideTask() => taskPanel?.SetActive(false);

    public void ShowWarning(string task) => Reshow(warningPanel, task);

    public void HideWarning() => warningPanel?.SetActive(false);

    /// Deactivates and activates the panel, so it goes through its activation anew, and sets the text label
    /// of its first child.
    void Reshow(SceneObject? panel, string text)
    {
        if (panel == null)
        {
            Log.Error($"UIManager on '{Object.Path}': a panel to show \"{text}\" on is not set.");
            return;
        }
        panel.SetActive(false);
        panel.SetActive(true);
        var label = panel.ChildCount > 0 ? panel.GetChild(0).GetComponent<UiText>() : null;
        if (label != null) label.text = text;
        else Log.Error($"UIManager: '{panel.Path}' has no first child with a text label.");
    }
}
