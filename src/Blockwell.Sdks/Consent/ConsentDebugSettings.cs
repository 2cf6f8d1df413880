namespace Blockwell.Sdks.Consent;

/// Settings for test devices: a pretended region, applied only on devices listed by hashed id.
/// The empty id stands for every device (see <see cref="ConsentInformation.DeviceHashedId"/>).
public sealed class ConsentDebugSettings
{
    public DebugGeography Geography { get; set; }
    public List<string> TestDeviceIds { get; set; } = new();
}
