namespace Blockwell.Sdks.Vexad;

/// The answer to <see cref="VexadAds.Start"/>.
public sealed record StartStatus(bool IsReady, string Description);
