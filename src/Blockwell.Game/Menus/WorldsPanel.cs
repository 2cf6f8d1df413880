using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The main menu's Worlds panel: the saved worlds, the one written last first, a page of rows at a time;
/// continue the selected one, make a new one (with the name typed, or a fresh one), delete the selected one
/// after a confirmation. Every button has a key: Up and Down select (and turn the pages), Enter continues,
/// Delete asks to delete, Escape closes (or keeps the world when the confirmation is up); Tab moves the
/// keyboard between the panel's widgets (the name field among them, where Enter makes the world).
public sealed class WorldsPanel : Component
{
    public MainMenuHandler? menu;
    public SceneObject? panel;
    /// The rows of one page; each row's "Label" child shows a world and its "Marker" child the selection.
    public UiButton?[]? rows;
    public UiText? emptyText;
    public UiText? pageText;
    public UiInputField? newNameField;
    public SceneObject? confirmPanel;
    public UiText? confirmText;

    readonly List<WorldShelf.Entry> _worlds = new();
    int _selected, _first;
    long _editEndedFrame = -1;

    /// The worlds listed, in order.
    public IReadOnlyList<WorldShelf.Entry> Worlds => _worlds;

    /// The index of the selected world in <see cref="Worlds"/> (0 when there is none).
    public int Selected => _selected;

    bool IsOpen => panel != null && panel.ActiveInHierarchy;
    bool Confirming => confirmPanel != null && confirmPanel.ActiveInHierarchy;
    int RowCount => rows?.Length ?? 0;

    protected override void OnStart()
    {
        if (rows != null)
            for (var i = 0; i < rows.Length; i++)
            {
                var row = i;
                rows[i]?.onClick.AddListener(() => SelectRow(row));
            }
        newNameField?.onEndEdit.AddListener(_ => _editEndedFrame = Time.FrameCount);
    }

    public void Open()
    {
        menu?.OnButtonClickSound();
        Refresh();
        var last = StoredSettings.GetString(WorldShelf.LastWorldKey, "");
        var index = _worlds.FindIndex(w => w.Name == last);
        if (index >= 0) { _selected = index; Show(); }
        confirmPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    public void Close()
    {
        menu?.OnButtonClickSound();
        newNameField?.EndEdit();
        confirmPanel?.SetActive(false);
        panel?.SetActive(false);
    }

    /// Reads the shelf again and shows the page with the selection.
    public void Refresh()
    {
        _worlds.Clear();
        if (WorldShelf.OfStoredSettings() is { } shelf) _worlds.AddRange(shelf.List());
        _selected = Math.Clamp(_selected, 0, Math.Max(0, _worlds.Count - 1));
        Show();
    }

    public void SelectRow(int row)
    {
        var index = _first + row;
        if (index < 0 || index >= _worlds.Count) return;
        if (index == _selected) { ContinueSelected(); return; }   // a second click on a row plays it
        _selected = index;
        menu?.OnButtonClickSound();
        Show();
    }

    public void SelectPrevious() => Move(-1);
    public void SelectNext() => Move(1);

    void Move(int by)
    {
        if (_worlds.Count == 0) return;
        _selected = Math.Clamp(_selected + by, 0, _worlds.Count - 1);
        Show();
    }

    public void ContinueSelected()
    {
        if (_worlds.Count == 0) { MakeNew(); return; }
        Play(_worlds[_selected].Name);
    }

    /// Makes a world with the name typed, or a fresh name when none is typed or the name is taken.
    public void MakeNew()
    {
        var typed = newNameField?.text ?? "";
        var shelf = WorldShelf.OfStoredSettings();
        var name = shelf == null ? WorldShelf.CleanName(typed)
            : typed.Trim().Length > 0 ? shelf.FreshName(typed) : shelf.FreshName();
        if (newNameField != null) newNameField.text = "";
        Play(name);
    }

    void Play(string name)
    {
        panel?.SetActive(false);
        if (menu != null) menu.PlayWorld(name);
        else StoredSettings.SetString(WorldShelf.LastWorldKey, WorldShelf.CleanName(name));
    }

    public void AskDelete()
    {
        if (_worlds.Count == 0) return;
        menu?.OnButtonClickSound();
        if (confirmText != null) confirmText.text = $"Delete the world \"{_worlds[_selected].Name}\"? It cannot be brought back.";
        confirmPanel?.SetActive(true);
    }

    public void ConfirmDelete()
    {
        if (!Confirming || _worlds.Count == 0) return;
        menu?.OnButtonClickSound();
        var name = _worlds[_selected].Name;
        WorldShelf.OfStoredSettings()?.Delete(name);
        if (StoredSettings.GetString(WorldShelf.LastWorldKey, "") == name) StoredSettings.DeleteKey(WorldShelf.LastWorldKey);
        confirmPanel?.SetActive(false);
        Refresh();
    }

    public void CancelDelete()
    {
        menu?.OnButtonClickSound();
        confirmPanel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!IsOpen || UiOverlays.IsBlocking) return;
        if (_editEndedFrame == Time.FrameCount)
        {
            // The name field took this frame's Enter (or Escape): Enter with a name makes the world.
            if (Input.GetKeyDown(Key.Enter) && (newNameField?.text ?? "").Trim().Length > 0) MakeNew();
            return;
        }
        if (UiFocus.KeyboardTaken) return;
        // A widget the keyboard moved to (Tab) takes Enter itself; a key a panel used this frame is done.
        var enter = Input.GetKeyDown(Key.Enter) && UiFocus.Current?.Focused == null && !UiPanelKeys.SubmitUsed;
        var escape = Input.GetKeyDown(Key.Escape) && !UiPanelKeys.CancelUsed;
        if (Confirming)
        {
            if (enter) ConfirmDelete();
            else if (escape) CancelDelete();
            return;
        }
        if (escape) Close();
        else if (Input.GetKeyDown(Key.Up)) SelectPrevious();
        else if (Input.GetKeyDown(Key.Down)) SelectNext();
        else if (enter) ContinueSelected();
        else if (Input.GetKeyDown(Key.Delete)) AskDelete();
    }

    void Show()
    {
        var n = RowCount;
        if (n > 0)
        {
            if (_selected < _first) _first = _selected;
            if (_selected >= _first + n) _first = _selected - n + 1;
            _first = Math.Clamp(_first, 0, Math.Max(0, _worlds.Count - n));
        }
        for (var i = 0; i < n; i++)
        {
            var row = rows![i];
            if (row == null) continue;
            var index = _first + i;
            var shown = index < _worlds.Count;
            row.Object.SetActive(shown);
            if (!shown) continue;
            var w = _worlds[index];
            var label = row.Object.Find("Label")?.GetComponent<UiText>();
            if (label != null) label.text = $"{w.Name}   ({w.Chunks.ToString(CultureInfo.InvariantCulture)} chunks)";
            row.Object.Find("Marker")?.SetActive(index == _selected);
        }
        emptyText?.Object.SetActive(_worlds.Count == 0);
        if (pageText != null)
            pageText.text = _worlds.Count <= n ? "" : $"{_first + 1}-{Math.Min(_first + n, _worlds.Count)} of {_worlds.Count}";
    }
}
