/*
 * Gives LoaderProbe.mode two members, which scene files write by name.
 */
namespace Blockwell.Engine.Tests.Content.Fixtures;

public enum ProbeMode { Walk, Fly }
