namespace Blockwell.Engine;

/// Marks a non-public field that scene files may set, as public fields are.
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }
