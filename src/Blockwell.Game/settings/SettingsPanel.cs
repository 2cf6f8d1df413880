using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The settings panel's controller: shows the player's settings in its widgets when the panel opens and
/// stores every change at once, so it takes effect while the panel is still open (the settings applier
/// and the window follow the stored values). Its pages (general settings, keys) are switched by its tab
/// buttons. Every widget is optional; the main menu keeps its own sound buttons and leaves the sound
/// toggle unset.
public sealed partial class SettingsPanel : Component
{
    public UiSlider? fieldOfView;
    public UiSlider? mouseSensitivity;
    public UiToggle? invertLook;
    public UiSlider? masterVolume;
    public UiToggle? sound;
    public UiSlider? viewDistance;
    public UiToggle? fullscreen;
    public UiStepper? guiScale;
    public UiStepper? touchControls;
    /// The pages, in tab order; the first shows when the panel opens.
    public List<SceneObject> pages = new();
    /// One button per page, in the same order.
    public List<UiButton> tabs = new();
    public AudioSource? clic;

    bool _hooked, _showing;

    /// The page on screen (its index in <see cref="pages"/>).
    public int Page { get; private set; }

    protected override void OnEnable()
    {
        Hook();
        ShowValues();
        ShowPage(0);
    }

    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Ranges();
        fieldOfView?.onValueChanged.AddListener(v => Store(() => PlayerSettings.FieldOfView.Set(v)));
        mouseSensitivity?.onValueChanged.AddListener(v => Store(() => PlayerSettings.MouseSensitivity.Set(v)));
        invertLook?.onValueChanged.AddListener(v => Store(() => PlayerSettings.InvertLook.Set(v)));
        masterVolume?.onValueChanged.AddListener(v => Store(() => PlayerSettings.MasterVolume.Set(v)));
        sound?.onValueChanged.AddListener(v => Store(() =>
        {
            PlayerSettings.Sound.Set(v);
            Audio.Muted = !v;
        }));
        viewDistance?.onValueChanged.AddListener(v => Store(() => PlayerSettings.ViewDistance.Set((int)MathF.Round(v))));
        fullscreen?.onValueChanged.AddListener(v => Store(() => PlayerSettings.Fullscreen.Set(v)));
        guiScale?.onValueChanged.AddListener(i => Store(() => PlayerSettings.GuiScale.SetIndex(i)));
        touchControls?.onValueChanged.AddListener(i => Store(() => PlayerSettings.TouchControls.SetIndex(i)));
        for (int i = 0; i < tabs.Count; i++)
        {
            int page = i;
            tabs[i]?.onClick.AddListener(() => { ShowPage(page); clic?.Play(); });
        }
        HookKeys();
    }

    /// The widgets' ranges and choices come from the settings themselves.
    void Ranges()
    {
        Range(fieldOfView, PlayerSettings.FieldOfView, 5f, whole: true);
        Range(mouseSensitivity, PlayerSettings.MouseSensitivity, 0.01f, whole: false);
        Range(masterVolume, PlayerSettings.MasterVolume, 0.05f, whole: false);
        if (viewDistance != null)
        {
            (viewDistance.minValue, viewDistance.maxValue, viewDistance.step, viewDistance.wholeNumbers) =
                (PlayerSettings.ViewDistance.Min, PlayerSettings.ViewDistance.Max, 1, true);
        }
        if (guiScale != null) guiScale.options = PlayerSettings.GuiScale.Choices.Select(ScaleName).ToList();
        if (touchControls != null) touchControls.options = PlayerSettings.TouchControls.Choices.Select(Capitalised).ToList();
    }

    static void Range(UiSlider? s, FloatSetting setting, float step, bool whole)
    {
        if (s == null) return;
        (s.minValue, s.maxValue, s.step, s.wholeNumbers) = (setting.Min, setting.Max, step, whole);
    }

    static string ScaleName(string choice) => choice == "auto" ? "Auto" :
        (float.Parse(choice, CultureInfo.InvariantCulture) * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// Puts the stored values into the widgets without storing them again.
    public void ShowValues()
    {
        _showing = true;
        try
        {
            fieldOfView?.SetValue(PlayerSettings.FieldOfView.Value, notify: false);
            mouseSensitivity?.SetValue(PlayerSettings.MouseSensitivity.Value, notify: false);
            invertLook?.SetIsOn(PlayerSettings.InvertLook.Value, notify: false);
            masterVolume?.SetValue(PlayerSettings.MasterVolume.Value, notify: false);
            sound?.SetIsOn(StoredSettings.GetInt(PlayerSettings.Sound.Key, 1) != 0, notify: false);   // any value but 0 is on
            viewDistance?.SetValue(PlayerSettings.ViewDistance.Value, notify: false);
            fullscreen?.SetIsOn(PlayerSettings.Fullscreen.Value, notify: false);
            guiScale?.SetIndex(PlayerSettings.GuiScale.Index, notify: false);
            touchControls?.SetIndex(PlayerSettings.TouchControls.Index, notify: false);
            ShowKeys();
        }
        finally { _showing = false; }
    }

    /// Shows page index and hides the others; its tab button is shown pressed (not interactable).
    public void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        Page = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++) pages[i]?.SetActive(i == Page);
        for (int i = 0; i < tabs.Count; i++) if (tabs[i] != null) tabs[i].interactable = i != Page;
    }

    /// Stores a change and puts it into effect in this same frame.
    void Store(Action store)
    {
        if (_showing) return;
        store();
        SettingsApplier.Current?.ApplyAll();
    }
}
