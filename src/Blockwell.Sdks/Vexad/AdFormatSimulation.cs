namespace Blockwell.Sdks.Vexad;

/// Per-format overrides of an <see cref="AdSimulation"/>; a null value takes the simulation's own.
public sealed class AdFormatSimulation
{
    public double? NoFillRate { get; set; }
    public double? ErrorRate { get; set; }
    public double? FailToOpenRate { get; set; }
    public double? LoadLatencyMin { get; set; }
    public double? LoadLatencyMax { get; set; }
}
