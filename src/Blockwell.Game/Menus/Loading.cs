using System.Collections;
using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The loading screen: each time its object becomes active it plays a randomly paced progress animation
/// of <see cref="fillTime"/> real seconds while the target scene loads in the background with its
/// switch-over held; then it switches the scene in, or, for a swap run, hides one object and shows another.
public sealed class Loading : Component
{
    const float StartDelay = 1f;
    const float StepMin = 0.15f, StepMax = 0.8f;
    const float CatchUpMin = 0.2f, CatchUpMax = 0.6f;
    const float RunAhead = 0.25f;
    const float HeldProgressCap = 0.98f;
    const float SceneReady = 0.9f;

    // "0%" … "100%", so that showing a percentage every frame makes no new strings.
    static readonly string[] PercentTexts = MakePercentTexts();

    public UiImage? fillImage;
    public UiText? percentageText;
    [ContentRange(0, 3600)] public float fillTime = 10f;
    [SceneName] public string sceneName = "";
    public bool loadObjectInstead;
    public SceneObject? objectToShow;
    public SceneObject? objectToHide;

    SceneLoadHandle? _asyncOperation;
    Routine? _loadingCoroutine;

    /// The background load started by the last scene run, if any.
    internal SceneLoadHandle? AsyncOperation => _asyncOperation;

    /// Whether a run is in progress.
    internal bool IsRunning => _loadingCoroutine is { IsDone: false };

    protected override void OnEnable()
    {
        // The label keeps the text of an earlier run until this run shows a value, but it is not drawn until
        // then, so "100%" never shows over an empty bar.
        if (percentageText != null) percentageText.Enabled = false;
        if (fillImage != null) fillImage.fillAmount = 0f;
        else Log.Warning($"Loading on '{Object.Path}' has no fillImage; the progress bar is not shown.");
        StopRoutine(_loadingCoroutine);
        _loadingCoroutine = StartRoutine(LoadingRoutine());
    }

    protected override void OnDisable()
    {
        StopRoutine(_loadingCoroutine);
        _loadingCoroutine = null;
    }

    /// Swaps objtoHide for objtoShow at the end of a loading animation instead of loading a scene; either may be unset.
    public void ShowDummyLoading(SceneObject? objtoHide, SceneObject? objtoShow)
    {
        loadObjectInstead = true;
        objectToShow = objtoShow;
        objectToHide = objtoHide;
        Object.SetActive(true);
    }

    IEnumerator LoadingRoutine()
    {
        yield return Wait.RealSeconds(StartDelay);

        float elapsed = 0f, progress = 0f;
        bool sceneRun = !loadObjectInstead && !string.IsNullOrEmpty(sceneName);
        if (sceneRun) _asyncOperation = Scenes.LoadInBackground(sceneName, allowSwitch: false);

        while (elapsed < fillTime)
        {
            float duration = Rng.Range(StepMin, StepMax);
            float start = progress;
            float stepElapsed = 0f;
            float end = elapsed + duration;
            if (end > fillTime)
            {
                duration = fillTime - elapsed;
                end = fillTime;
            }

            float target = end >= fillTime ? 1f : StepTarget(progress, end / fillTime);

            while (stepElapsed < duration)
            {
                stepElapsed += Time.UnscaledDelta;
                float t = duration > 0f ? Math.Clamp(stepElapsed / duration, 0f, 1f) : 1f;
                float s = Math.Clamp(t * t * (3f - 2f * t), 0f, 1f);
                UpdateUI(start + (target - start) * s);
                yield return null;
            }

            elapsed += duration;
            progress = target;
        }

        UpdateUI(1f);

        if (sceneRun)
            while (_asyncOperation!.Progress < SceneReady) yield return null;

        LoadingComplete();
    }

    /// The target of a step that is not the last: pause, catch up part of the way to the clock share f, or run ahead of it.
    internal static float StepTarget(float progress, float f)
    {
        float target = Rng.Range(0, 3) switch
        {
            0 => progress,
            1 => progress + (f - progress) * Rng.Range(CatchUpMin, CatchUpMax),
            _ => Rng.Range(f, MathF.Min(f + RunAhead, 1f)),
        };
        if (target < progress) target = progress;
        else if (target > HeldProgressCap) target = HeldProgressCap;
        return target;
    }

    /// The end of a run: swaps the objects of a swap run, or lets the held scene switch in, or loads the scene at once.
    public void LoadingComplete()
    {
        Log.Info("Loading Complete!");
        if (loadObjectInstead)
        {
            objectToShow?.SetActive(true);
            objectToHide?.SetActive(false);
            Object.SetActive(false);
            loadObjectInstead = false;
            return;
        }
        if (_asyncOperation != null) _asyncOperation.AllowSwitch = true;
        else if (!string.IsNullOrEmpty(sceneName)) Scenes.Load(sceneName);
    }

    void UpdateUI(float progress)
    {
        if (fillImage != null) fillImage.fillAmount = progress;
        if (percentageText != null)
        {
            percentageText.text = PercentText(progress);
            percentageText.Enabled = true;
        }
    }

    /// A progress of 0..1 as a whole percentage followed by "%", exactly as the numeric format "0" shows
    /// progress × 100: the float to seven significant digits, then rounded half away from zero.
    internal static string PercentText(float progress)
    {
        float percent = progress * 100f;
        if (percent > -1f && percent < 101f)
        {
            // The float-to-decimal conversion keeps seven significant digits, as the "0" format does before rounding.
            decimal rounded = Math.Round((decimal)percent, MidpointRounding.AwayFromZero);
            if (rounded >= 0 && rounded <= 100) return PercentTexts[(int)rounded];
        }
        return percent.ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
