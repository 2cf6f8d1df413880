namespace Blockwell.Sdks;

/// Where the SDKs keep what they remember between runs.
internal static class SdkSettings
{
    /// The store in use; tests put in their own.
    public static ISettingsStore Store { get; set; } = new MemorySettingsStore();
}
