namespace Blockwell.Engine;

/// The pointer notifications the UI event system sends.
public enum PointerEventKind { Down, Up, Enter, Exit, Click, Drag }
