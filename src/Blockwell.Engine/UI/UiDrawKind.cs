namespace Blockwell.Engine;

/// Kinds of UI draw items.
public enum UiDrawKind { Image, Text }
