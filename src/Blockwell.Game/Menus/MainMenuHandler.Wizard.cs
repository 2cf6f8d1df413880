/*
 * Moves the player through the panels in allPanels: currentPanelIndex holds the position, Next and
 * Back change it, OnPanelLoaded prepares the coming panel and Swap exchanges the two.
 * InitializePanels has to run first, since it connects the fields and buttons to their handlers.
 * Text answers and unlocks go to stored settings, while flag and two-way selections live only in
 * the active state of child objects. Next on the last panel stores the world name, then starts the
 * loading screen.
 */
using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Game;

// The setup wizard: panels shown one after another through the loading screen, their stored answers,
// the flag and two-way choices, and the choices unlocked by a rewarded advertisement.
public sealed partial class MainMenuHandler
{
    const string NameKey = "Panel0_Name";
    const string AgeKey = "Panel0_Age";
    const string WorldNameKey = "Panel4_WorldName";
    const string UnlockKeyPrefix = "LockablePanel_";

    /// <summary>
    /// The position starts at -1, so with 14 panels the first press shows panel 0 and the press on
    /// panel 13 enters the game.
    /// </summary>
    public void NextPanelButton()
    {
        OnButtonClickSound();
        if (!isShowingMrec)
        {
            AdsManager.Instance?.ShowMREC();
            // Set even when there is no ad manager, so later presses skip the request until
            // BackPanelButton leaves the wizard and clears it.
            isShowingMrec = true;
        }
        nextPanelCounter++;
        // Odd presses ask for an interstitial: the 1st, 3rd, 5th and so on. Back does not lower
        // the count, so in Next, Back, Next the second Next is press 2 and asks for none.
        if (nextPanelCounter % 2 == 1) AdsManager.Instance?.ShowInterstitial();
        if (allPanels == null || allPanels.Length == 0) return;

        int n = allPanels.Length, c = currentPanelIndex;
        if (c == n - 1)
        {
            allPanels[c]?.SetActive(false);
            ChooseWizardWorld();
            loadingPanel?.Object.SetActive(true);   // a plain activation loads the game scene
        }
        else if (c < n - 1)
        {
            var hide = Panel(c);
            currentPanelIndex = c + 1;
            // Prepared before the swap; the position already names the new panel, though with a
            // loading screen it appears only when the animation ends.
            OnPanelLoaded(c + 1);
            Swap(hide, Panel(c + 1));
        }
    }

    public void BackPanelButton()
    {
        OnButtonClickSound();
        if (allPanels == null || allPanels.Length == 0 || currentPanelIndex < 0) return;

        int c = currentPanelIndex;
        if (c > 0)
        {
            currentPanelIndex = c - 1;
            OnPanelLoaded(c - 1);
            Swap(Panel(c), Panel(c - 1));
            return;
        }

        // Leaving the wizard from panel 0: the others go at once, panel 0 when the loading animation ends.
        for (int i = 1; i < allPanels.Length; i++) allPanels[i]?.SetActive(false);
        Swap(Panel(0), null);
        currentPanelIndex = -1;
        if (isShowingMrec)
        {
            AdsManager.Instance?.HideMREC();
            isShowingMrec = false;
        }
    }

    /// <summary>
    /// Null for an index outside the array, so the first Next, coming from -1, has nothing to hide.
    /// </summary>
    SceneObject? Panel(int index) => allPanels != null && index >= 0 && index < allPanels.Length ? allPanels[index] : null;

    /// Through the loading screen when there is one, else at once.
    void Swap(SceneObject? hide, SceneObject? show)
    {
        if (loadingPanel != null)
        {
            loadingPanel.ShowDummyLoading(hide, show);
            return;
        }
        hide?.SetActive(false);
        show?.SetActive(true);
    }

    /// <summary>
    /// Adds listeners without removing earlier ones, so a second call would make each handler run
    /// twice per event; OnStart calls it once.
    /// </summary>
    void InitializePanels()
    {
        nameInputField?.onEndEdit.AddListener(text => StoredSettings.SetString(NameKey, text));
        ageInputField?.onEndEdit.AddListener(text => StoredSettings.SetString(AgeKey, text));

        if (flagButtons != null)
            for (int i = 0; i < flagButtons.Length; i++)
            {
                // The loop has one i for all its passes; without this copy each listener would see
                // its final value, flagButtons.Length, and mark no flag.
                int index = i;
                flagButtons[i]?.onClick.AddListener(() => OnFlagClicked(index));
            }

        worldNameInputField?.onEndEdit.AddListener(text => StoredSettings.SetString(WorldNameKey, text));

        if (lockablePanels != null)
            foreach (var entry in lockablePanels)
                if (entry != null) InitializeLockablePanelListeners(entry);

        if (panel9FirstButton != null && panel9SecondButton != null)
        {
            panel9FirstButton.onClick.AddListener(() => OnPanel9Clicked(true));
            panel9SecondButton.onClick.AddListener(() => OnPanel9Clicked(false));
        }
    }

    /// <summary>
    /// Relies on child order: child 0 of each button is its selection mark, child 1 of the second
    /// button its lock icon.
    /// </summary>
    void InitializeLockablePanelListeners(LockableTwoButtonPanelData data)
    {
        if (data.firstButton == null || data.secondButton == null) return;
        var firstSelector = Child(data.firstButton, 0);
        var secondSelector = Child(data.secondButton, 0);
        var lockIcon = Child(data.secondButton, 1);
        string unlockKey = UnlockKey(data.panelIndex);

        data.firstButton.onClick.AddListener(() =>
        {
            firstSelector?.SetActive(true);
            secondSelector?.SetActive(false);
        });

        // Handed to ShowRewarded as the payout: hiding the icon unlocks the current visit, and the
        // stored 1 makes ResetLockablePanel keep it hidden on later ones.
        Action reward = () =>
        {
            lockIcon?.SetActive(false);
            StoredSettings.SetInt(unlockKey, 1);
        };
        data.secondButton.onClick.AddListener(() =>
        {
            // The icon's own active state is the lock, so once it is hidden a click selects
            // without asking for an advertisement.
            if (lockIcon != null && lockIcon.ActiveSelf) AdsManager.Instance?.ShowRewarded(reward);
            // Marked as selected even while the advertisement shows, or when none could be shown.
            firstSelector?.SetActive(false);
            secondSelector?.SetActive(true);
        });
    }

    /// Prepares the panel that is about to be shown.
    void OnPanelLoaded(int index)
    {
        switch (index)
        {
            case 0:
                if (nameInputField != null) nameInputField.text = StoredSettings.GetString(NameKey, "");
                if (ageInputField != null) ageInputField.text = StoredSettings.GetString(AgeKey, "");
                break;
            case 1:
                OnFlagClicked(0);
                break;
            case 4:
                if (worldNameInputField != null) worldNameInputField.text = StoredSettings.GetString(WorldNameKey, "");
                break;
            // A lockable panel needs its number in this list, or its marks and lock are not
            // refreshed before it is shown.
            case 5: case 6: case 7: case 8: case 10: case 11: case 12: case 13:
                if (lockablePanels != null)
                    foreach (var entry in lockablePanels)
                        if (entry != null && entry.panelIndex == index) ResetLockablePanel(entry);
                break;
            case 9:
                OnPanel9Clicked(true);
                break;
        }
    }

    /// Each visit starts with the first choice selected, and with the lock shown unless the stored unlock is exactly 1.
    void ResetLockablePanel(LockableTwoButtonPanelData data)
    {
        if (data.firstButton == null || data.secondButton == null) return;
        int unlocked = StoredSettings.GetInt(UnlockKey(data.panelIndex), 0);
        Child(data.firstButton, 0)?.SetActive(true);
        Child(data.secondButton, 0)?.SetActive(false);
        Child(data.secondButton, 1)?.SetActive(unlocked != 1);
    }

    void OnFlagClicked(int index)
    {
        if (flagButtons == null) return;
        for (int i = 0; i < flagButtons.Length; i++)
        {
            var button = flagButtons[i];
            if (button != null && button.Object.ChildCount > 0) button.Object.GetChild(0).SetActive(i == index);
        }
    }

    void OnPanel9Clicked(bool isFirst)
    {
        if (panel9FirstButton == null || panel9SecondButton == null) return;
        Child(panel9FirstButton, 0)?.SetActive(isFirst);
        Child(panel9SecondButton, 0)?.SetActive(!isFirst);
    }

    /// <summary>
    /// Panel 5 gives "LockablePanel_5". Renumbering a panel therefore cuts it off from an unlock
    /// already stored under the old number.
    /// </summary>
    static string UnlockKey(int panelIndex) => UnlockKeyPrefix + panelIndex.ToString(CultureInfo.InvariantCulture);

    static SceneObject? Child(UiButton button, int index) =>
        button.Object.ChildCount > index ? button.Object.GetChild(index) : null;
}
