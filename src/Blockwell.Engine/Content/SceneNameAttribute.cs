namespace Blockwell.Engine;

/// Marks a string field that names a scene: a content file that gives it a name (other than "") of no
/// scene in the scene list or the scenes folder stops the load, so the run does not find out only when it
/// gets there.
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class SceneNameAttribute : Attribute { }
