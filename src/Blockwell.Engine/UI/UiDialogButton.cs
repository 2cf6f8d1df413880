namespace Blockwell.Engine;

/// A dialog button: its label and what pressing it runs (off the main thread, on the thread pool).
public sealed record UiDialogButton(string Label, Action? OnPress);
