/*
 * Checks that a change is written without a call to Save, in the background and without blocking
 * the caller. Tests either poll the file through OnDisk until the change shows, or swap WriteBytes
 * for a writer that stops in the middle, so that they can act while a write is under way. Letting
 * go of the store, by disposing the host or by Reset, must finish pending or running writes first.
 */
namespace Blockwell.Engine.Tests.Settings;

/// Changes reach the settings file by themselves within a second, and no caller waits for the disk.
public sealed class StoredSettingsWriteBehindTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "blockwell-settings-" + Guid.NewGuid().ToString("N"));
    readonly Host _host = new();   // each test's own store, flushed when it is disposed
    /// <summary>
    /// Must stay below _host, since initialisers run in order and this reads the writer of that
    /// host's store.
    /// </summary>
    readonly Action<Stream, byte[]> _writer = StoredSettings.Current.WriteBytes;

    public StoredSettingsWriteBehindTests() => StoredSettings.Open(_dir);

    public void Dispose()
    {
        // Put back first, so that the flush on disposal does not go through a slowed writer.
        StoredSettings.Current.WriteBytes = _writer;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    string SettingsFile => Path.Combine(_dir, "settings.json");

    // Every save from now on signals inWrite from inside its write and goes on only once release is set.
    static void WriteSlowly(ManualResetEventSlim inWrite, ManualResetEventSlim release) =>
        StoredSettings.Current.WriteBytes = (s, b) =>
        {
            inWrite.Set();
            // The limit lets the write go on after ten seconds if a failing test never sets
            // release.
            release.Wait(TimeSpan.FromSeconds(10));
            s.Write(b, 0, b.Length);
        };

    /// <summary>
    /// Gives an empty text while there is no file, so polling can begin before the first write.
    /// </summary>
    string OnDisk() => File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "";

    /// <summary>
    /// Each entry has a label for the failure message, the change to make, and the text the file
    /// must then contain.
    /// </summary>
    public static TheoryData<string, Action, string> Changes => new()
    {
        { "an int", () => StoredSettings.SetInt("Coins", 150), "\"Coins\": 150" },
        { "a string", () => StoredSettings.SetString("Panel4_WorldName", "Castle"), "\"Panel4_WorldName\": \"Castle\"" },
        { "a float", () => StoredSettings.SetFloat("Volume", 0.5f), "\"Volume\": 0.5" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_on_disk_within_a_second_without_a_save(string what, Action change, string expected)
    {
        change();
        Assert.True(SpinWait.SpinUntil(() => OnDisk().Contains(expected), TimeSpan.FromSeconds(1)), what);
        // The temporary file must already be gone once the new content can be seen.
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.tmp-*"));
    }

    [Fact]
    public void A_deleted_key_leaves_the_file_within_a_second()
    {
        StoredSettings.SetInt("LockablePanel_6", 1);
        // Saved first, so the key is known to be in the file; otherwise the check below could pass
        // without any write.
        Assert.True(StoredSettings.Save());
        StoredSettings.DeleteKey("LockablePanel_6");
        Assert.True(SpinWait.SpinUntil(() => !OnDisk().Contains("LockablePanel_6"), TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void Values_can_be_read_and_changed_while_a_slow_disk_writes()
    {
        using var inWrite = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        WriteSlowly(inWrite, release);
        StoredSettings.SetInt("Coins", 1);
        Assert.True(inWrite.Wait(TimeSpan.FromSeconds(2)));   // the write-behind is inside its write now

        var t = System.Diagnostics.Stopwatch.StartNew();
        // The write under way holds the value 1. This change comes too late for it and needs a
        // second write.
        StoredSettings.SetInt("Coins", 2);
        Assert.Equal(2, StoredSettings.GetInt("Coins"));
        Assert.True(t.Elapsed < TimeSpan.FromSeconds(1), $"a change waited {t.Elapsed} for the disk");

        // The running write stays in the slow writer until release is set, but the one that
        // follows it uses the real writer.
        StoredSettings.Current.WriteBytes = _writer;
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => OnDisk().Contains("\"Coins\": 2"), TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void A_change_still_waiting_for_its_write_is_on_disk_when_the_host_is_disposed()
    {
        // A delay of a minute means the write cannot have happened by itself, so only disposing
        // can have put the value on disk.
        StoredSettings.Current.WriteBehindMs = 60_000;
        StoredSettings.SetInt("Coins", 75);
        Assert.True(StoredSettings.Current.SavePending);
        // Dispose of this class calls it again, so a host must put up with being disposed twice.
        _host.Dispose();
        Assert.Contains("\"Coins\": 75", OnDisk());
        Assert.False(StoredSettings.Current.SavePending);
    }

    [Fact]
    public void Letting_go_of_the_folder_waits_for_a_write_under_way_so_the_folder_can_be_deleted_at_once()
    {
        using var inWrite = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        WriteSlowly(inWrite, release);
        StoredSettings.SetInt("Coins", 7);
        Assert.True(inWrite.Wait(TimeSpan.FromSeconds(2)));   // the write-behind holds its temporary file open now

        using var reset = new ManualResetEventSlim();
        // Reset is expected to block, so it runs on its own thread while the test goes on to
        // release the write.
        new Thread(() => { StoredSettings.Reset(); reset.Set(); }) { IsBackground = true }.Start();
        // Not being done after 200 ms shows that Reset is waiting; it may finish only after
        // release is set.
        Assert.False(reset.Wait(TimeSpan.FromMilliseconds(200)), "the folder was let go while a write was still in it");
        release.Set();
        Assert.True(reset.Wait(TimeSpan.FromSeconds(5)));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
        Directory.Delete(_dir, recursive: true);   // nothing writes into it any more
        // Dispose deletes the folder again and would throw if it were missing.
        Directory.CreateDirectory(_dir);
    }
}
