namespace Blockwell.Engine.Tests.Content.Twins.B;

/// Shares its class name with another component, so loading it by short name is ambiguous.
public sealed class TwinProbe : Component { }
