namespace Blockwell.Sdks.Zentrix;

/// Where a value comes from.
public enum ValueSource
{
    /// No value anywhere: the static default (empty text, false, 0).
    StaticValue = 0,
    /// The server's value, from the last activated fetch.
    RemoteValue = 1,
    /// The app's own default set with <see cref="ZentrixRemoteConfig.SetDefaults"/>.
    DefaultValue = 2,
}
