using System.Numerics;

namespace Blockwell.Engine;

/// The UI layer's state of one host. The static entry points (<see cref="UiOverlays"/>, <see cref="UiNotice"/>,
/// <see cref="UiDrawSources"/>, ...) read and write the state of the host running on the calling thread; a new
/// host starts with none of another host's overlays, notice, canvases, focus or settings.
internal sealed class UiState
{
    /// The state of the host running on this thread, or null.
    public static UiState? Current => Host.Current?.UiState;

    /// The state of the host running on this thread, for writers that would lose what they are given without one.
    public static UiState Required => Host.Current?.UiState ?? throw Host.NoHostRunning();

    /// The state of the host the object lives in, or for an object that is not live, of the running host.
    public static UiState? Of(SceneObject obj) => obj._host?.UiState ?? Current;

    public UiState()
    {
        OverlayLayer = new UiOverlays.Layer(this);
        NoticeLayer = new UiNotice.Layer(this);
    }

    // Draw sources, drawn after the world in draw order. Sources is also the lock for adding and removing.
    public readonly List<IUiDrawSource> DrawSources = new();
    public readonly List<IUiDrawSource> DrawSnapshot = new();
    public readonly object CollectGate = new();

    // Open overlays and dialogs, bottom first, under OverlayGate (they may open and close from any thread).
    public readonly object OverlayGate = new();
    public readonly List<IUiOverlay> Overlays = new();
    public int OverlayCount;
    public readonly IUiDrawSource OverlayLayer;

    // The notice on screen, under NoticeGate (shown from any thread).
    public readonly object NoticeGate = new();
    public string? NoticeText;
    public double NoticeShownAt;
    public readonly IUiDrawSource NoticeLayer;

    // Active root canvases in the order they became active, and the scratch lists of hit tests over them.
    public readonly List<UiCanvas> Canvases = new();
    public readonly List<UiCanvas> CanvasesTopDown = new();
    public readonly List<SceneObject> HitScratch = new();
    public readonly List<SceneObject> CoverScratch = new();
    public float GlobalScale = 1f;

    // Enabled event systems and focus scopes, the last enabled at the end.
    public readonly List<UiEventSystem> EventSystems = new();
    public readonly List<UiFocusScope> FocusScopes = new();

    public UiInputField? FocusedField;
    public UiFocus? Focus;   // the keyboard focus, with the UI events system
    public bool CancelUsed, SubmitUsed;

    // Set by whoever loads content and by the window.
    public Func<FontAsset?, float, string, Vector2> Measure = UiTextMeasure.Approximate;
    public FontAsset? RegularFont, BoldFont;
    public Sprite? DialogPanelSprite;
    public Func<SceneObject, ScreenRect?>? Locate = UiLocator.OnScreen;
}
