namespace Blockwell.Sdks.Zentrix;

/// Where a value comes from.
public enum ValueSource
{
    /// No value anywhere: the static default (empty text, false, 0).
    StaticDefault = 0,
    /// The server's value, from the last activated fetch.
    Remote = 1,
    /// The app's own default set with <see cref="ZentrixRemoteConfig.SetDefaults"/>.
    InAppDefault = 2,
}
