using System.Buffers.Text;
using Microsoft.Win32.SafeHandles;

namespace Blockwell.Engine;

/// The resident memory of this process, read without allocating (on Linux from /proc/self/statm through a
/// handle kept open; elsewhere from the runtime's working set figure).
public sealed class ProcessMemory : IDisposable
{
    readonly SafeFileHandle? _statm;
    readonly byte[] _buffer = new byte[128];

    public ProcessMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _statm = File.OpenHandle("/proc/self/statm", FileMode.Open, FileAccess.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _statm = null; }
    }

    /// Bytes of this process resident in memory now.
    public long ResidentBytes()
    {
        if (_statm == null || _statm.IsClosed) return Environment.WorkingSet;
        int n;
        try { n = RandomAccess.Read(_statm, _buffer, 0); }
        catch (IOException) { return Environment.WorkingSet; }
        // "size resident shared ...": the second field counts resident pages.
        var span = _buffer.AsSpan(0, n);
        int space = span.IndexOf((byte)' ');
        if (space < 0 || !Utf8Parser.TryParse(span[(space + 1)..], out long pages, out _)) return Environment.WorkingSet;
        return pages * Environment.SystemPageSize;
    }

    public void Dispose() => _statm?.Dispose();
}
