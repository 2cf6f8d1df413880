/*
 * Drives WorldStore against SQLite files in a temporary folder. Most scenarios write through one
 * store, close it, sometimes alter the file from outside, then open the same path again and
 * compare what comes back. Saved grids wait in memory until the store's writer commits them, so
 * Flush(wait: true) or closing the store comes before a check on the file itself. The FailCommit
 * hook on the writer lets a test stall a commit or make it fail. Opening can also yield no store
 * at all, and the notice it hands out is checked along with the result.
 */
using System.Numerics;
using Blockwell.Engine;
using Microsoft.Data.Sqlite;

namespace Blockwell.Game.Tests.saves;

/// The world store on real database files: what goes in comes back after the file is closed and opened
/// again, copies handed over are read back before they are written, and files it cannot use are never lost.
public sealed class WorldStoreTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Fills the layers below y = 20 with ids from 0 to maxId inclusive and leaves the rest 0. The
    /// same seed and sizes give the same grid again, which lets a test rebuild an expected cell
    /// instead of keeping a copy.
    /// </summary>
    static int[,,] Grid(int seed, int maxId, int sx = 16, int sy = 64, int sz = 16)
    {
        var g = new int[sx, sy, sz];
        var r = new Random(seed);
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++)
                for (var z = 0; z < sz; z++)
                    g[x, y, z] = y < 20 ? r.Next(maxId + 1) : 0;
        return g;
    }

    /// <summary>
    /// Creates w.db in this test's folder; a null notice shows that nothing went wrong. Tests that
    /// reopen or damage the world rely on that fixed file name.
    /// </summary>
    WorldStore OpenNew(string name = "Round trip")
    {
        var store = WorldStore.Open(_dir.File("w.db"), name, out var notice);
        Assert.Null(notice);
        return store!;
    }

    [Theory]
    [InlineData(11)]        // every id fits a byte
    [InlineData(70000)]     // ids past 255 keep four bytes a cell
    public void Grids_values_and_the_player_come_back_after_the_file_is_reopened(int maxId)
    {
        var a = Grid(1, maxId);
        var b = Grid(2, maxId);
        // Puts the largest id into the top layer, which Grid leaves at 0, so the upper end of the
        // id range is sure to occur and a cell near the end of the array is checked too.
        b[0, 63, 15] = maxId;
        var values = new WorldValues(1234, 77f, new Vector3(-1.5f, 2.25f, 1e-3f), 5, true, new Int3(16, 64, 16), 0.7f);
        var player = new PlayerState(new Vector3(10.5f, 70.25f, -3.75f), Quaternion.CreateFromYawPitchRoll(1.1f, 0, 0), 12.5f, true);
        using (var store = OpenNew())
        {
            store.SaveGrid(new Int3(0, 0, 0), a);
            store.SaveGrid(new Int3(-16, 0, 32), b);
            a[1, 1, 1] = 999;   // the store took its own copy
            store.SaveValues(values);
            store.SavePlayer(player);
            Assert.True(store.Close());
        }
        // The cell was set to 999 after the save, so its first value is rebuilt from seed 1 before
        // a serves as the expected grid.
        a[1, 1, 1] = Grid(1, maxId)[1, 1, 1];

        using var again = WorldStore.Open(_dir.File("w.db"), "Round trip", out var notice)!;
        Assert.Null(notice);
        Assert.Equal(2, again.ChunksAtOpen);
        var into = new int[16, 64, 16];
        Assert.True(again.TryLoadGrid(new Int3(0, 0, 0), into));
        Assert.Equal(a, into);
        // The same array is filled a second time, so cells left over from the first grid would
        // show up as a difference.
        Assert.True(again.TryLoadGrid(new Int3(-16, 0, 32), into));
        Assert.Equal(b, into);
        // Nothing was saved at this position, and the load has to say so by returning false.
        Assert.False(again.TryLoadGrid(new Int3(16, 0, 0), into));
        Assert.True(again.TryLoadValues(out var v));
        Assert.Equal(values, v);
        Assert.True(again.TryLoadPlayer(out var p));
        Assert.Equal(player.Position, p.Position);
        Assert.Equal(player.Pitch, p.Pitch);
        Assert.True(p.Flying);
        // For unit quaternions a dot product near 1 means nearly the same rotation, which leaves
        // room for float rounding where an exact comparison would not.
        Assert.True(Quaternion.Dot(player.Rotation, p.Rotation) > 0.99999f);
    }

    [Fact]
    public void A_grid_handed_over_is_read_back_before_it_is_written_and_the_newest_copy_wins()
    {
        using var store = OpenNew();
        var gate = new ManualResetEventSlim();
        store.Writer!.FailCommit = () => { gate.Wait(); return null; };   // holds the writer inside its commit
        var first = Grid(3, 11);
        store.SaveGrid(new Int3(0, 0, 0), first);
        // Waiting here would hang the test: the commit is held until the gate opens, and this same
        // thread opens it further down.
        store.Flush(wait: false);
        var newer = Grid(4, 11);
        store.SaveGrid(new Int3(0, 0, 0), newer);
        var into = new int[16, 64, 16];
        // The newer grid cannot be in the file while the writer is held, so this load has to be
        // answered from the copy still waiting.
        Assert.True(store.TryLoadGrid(new Int3(0, 0, 0), into));
        Assert.Equal(newer, into);
        gate.Set();
        Assert.True(store.Flush(wait: true));
        // Both saves were for one position, so the later one replaces the row and does not add a
        // second.
        Assert.Equal(1, store.StoredChunkCount());
        Assert.True(store.TryLoadGrid(new Int3(0, 0, 0), into));
        Assert.Equal(newer, into);
    }

    [Fact]
    public void A_grid_of_another_size_is_not_loaded_into_a_chunk()
    {
        using (var store = OpenNew()) store.SaveGrid(new Int3(0, 0, 0), Grid(5, 3, 16, 16, 16));
        using var again = WorldStore.Open(_dir.File("w.db"), "Round trip", out _)!;
        var into = new int[16, 64, 16];
        // A marker value: if it is still 42 after the refused load, the array was not cleared or
        // partly filled on the way.
        into[0, 0, 0] = 42;
        Assert.False(again.TryLoadGrid(new Int3(0, 0, 0), into));
        Assert.Equal(42, into[0, 0, 0]);
    }

    /// <summary>
    /// The ways the test spoils w.db: cut in half, filled with bytes that are no database, a valid
    /// database with someone else's table, and one that has the id and version set but no tables.
    /// </summary>
    public enum Damage { Truncated, Garbage, ForeignDatabase, EmptyTables }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.ForeignDatabase)]
    [InlineData(Damage.EmptyTables)]
    public void A_damaged_or_foreign_file_is_set_aside_whole_and_a_new_world_made(Damage damage)
    {
        var path = _dir.File("w.db");
        switch (damage)
        {
            case Damage.Truncated:
                using (var s = OpenNew())
                {
                    // Forty grids with ids up to 200 make the file large enough that cutting it in
                    // half removes stored data and not just a few spare bytes.
                    for (var i = 0; i < 40; i++) s.SaveGrid(new Int3(16 * i, 0, 0), Grid(i, 200));
                }
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Garbage:
                // The bytes run 0, 37, 74 and so on, so the file lacks the text header that SQLite
                // databases begin with.
                File.WriteAllBytes(path, Enumerable.Range(0, 9000).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case Damage.ForeignDatabase:
                // Without pooling, disposing the connection really closes the file; a pooled one
                // could keep it open while the test reads it and the store moves it.
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes (text) VALUES ('keep me');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case Damage.EmptyTables:
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = $"PRAGMA application_id = {0x426B776C}; PRAGMA user_version = 1;";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        var before = File.ReadAllBytes(path);

        using var store = WorldStore.Open(path, "Hurt", out var notice);
        Assert.NotNull(store);
        Assert.NotNull(notice);
        Assert.Contains("World \"Hurt\" could not be read", notice);
        // SQLite may keep -wal and -shm files beside a database, so these are left out before
        // counting the file set aside.
        var aside = Directory.GetFiles(_dir.Path, "w.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(aside);
        Assert.Contains(Path.GetFileName(aside[0]), notice);
        Assert.Equal(before, File.ReadAllBytes(aside[0]));
        Assert.Equal(0, store!.ChunksAtOpen);
        store.SaveGrid(new Int3(0, 0, 0), Grid(9, 5));
        Assert.True(store.Flush(wait: true));
        Assert.Equal(1, store.StoredChunkCount());
        // Compared again after the new world was written to, which shows that the two files share
        // nothing.
        Assert.Equal(before, File.ReadAllBytes(aside[0]));
    }

    [Fact]
    public void A_world_of_a_newer_layout_is_refused_and_left_untouched()
    {
        var path = _dir.File("w.db");
        using (var s = OpenNew()) s.SaveGrid(new Int3(0, 0, 0), Grid(1, 5));
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Raises the layout version in an otherwise good world, so the version alone is the
            // reason for the refusal.
            cmd.CommandText = "PRAGMA user_version = 7;";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(path);
        var store = WorldStore.Open(path, "Future", out var notice);
        Assert.Null(store);
        Assert.Contains("newer Blockwell", notice);
        Assert.Equal(before, File.ReadAllBytes(path));
        // A newer world is not a damaged one: it must stay under its own name, with no copy set
        // aside.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_read_only_world_loads_and_keeps_nothing_of_the_run()
    {
        var path = _dir.File("w.db");
        var grid = Grid(1, 5);
        using (var s = OpenNew()) s.SaveGrid(new Int3(0, 0, 0), grid);
        // TempFolder sets its files back to normal attributes before deleting them, so this one
        // does not get in the way of the cleanup.
        File.SetAttributes(path, FileAttributes.ReadOnly);
        var before = File.ReadAllBytes(path);

        using var store = WorldStore.Open(path, "Locked", out var notice)!;
        Assert.Contains("read-only", notice);
        Assert.True(store.ReadOnly);
        var into = new int[16, 64, 16];
        Assert.True(store.TryLoadGrid(new Int3(0, 0, 0), into));
        Assert.Equal(grid, into);
        // Saving to a read-only world must not throw; the grid is dropped, and the byte comparison
        // after closing proves that nothing reached the file.
        store.SaveGrid(new Int3(16, 0, 0), grid);
        store.Close();
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_a_notice_and_no_file()
    {
        // On Linux no folder can be made under /proc/self, whatever rights the user has, so
        // creating the world fails there.
        var store = WorldStore.Open("/proc/self/blockwell-worlds/w.db", "Nowhere", out var notice);
        Assert.Null(store);
        Assert.Contains("cannot be saved", notice);
        Assert.Contains("play goes on", notice);
    }

    [Fact]
    public void A_full_disk_writes_nothing_half_and_the_copies_are_written_once_there_is_room()
    {
        using var store = OpenNew("Full");
        var first = Grid(1, 5);
        store.SaveGrid(new Int3(0, 0, 0), first);
        Assert.True(store.Flush(wait: true));
        var full = true;
        // The lambda reads the local variable at each commit, so setting full to false later ends
        // the failure without replacing the hook. Code 13 is SQLite's "database or disk is full".
        store.Writer!.FailCommit = () => full ? new SqliteException("database or disk is full", 13) : null;
        var second = Grid(2, 5);
        store.SaveGrid(new Int3(0, 0, 0), second);
        store.SaveGrid(new Int3(16, 0, 0), second);
        Assert.False(store.Flush(wait: true));
        Assert.True(store.Failing);
        Assert.True(store.TryTakeNotice(out var notice));
        Assert.Contains("the disk is full", notice);
        Assert.Contains("play goes on", notice);
        // What the file holds is the last whole commit; what waits is still read back.
        using (var look = new SqliteConnection($"Data Source={_dir.File("w.db")};Mode=ReadOnly;Pooling=False"))
        {
            // A second connection sees committed rows only. The count stays 1 because the failed
            // batch, a replacement and a new grid, was rolled back as a whole.
            look.Open();
            using var cmd = look.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM chunks;";
            Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
        }
        var into = new int[16, 64, 16];
        Assert.True(store.TryLoadGrid(new Int3(16, 0, 0), into));
        Assert.Equal(second, into);

        full = false;
        // No call is made between freeing the room and this wait, so the store has to try again by
        // itself within ten seconds.
        Assert.True(SpinWait.SpinUntil(() => !store.Failing, TimeSpan.FromSeconds(10)));
        Assert.True(store.Flush(wait: true));
        // The first position was overwritten and the second added, which makes two rows out of
        // three saves.
        Assert.Equal(2, store.StoredChunkCount());
        Assert.True(store.TryTakeNotice(out var again));
        Assert.Contains("saved again", again);
    }
}
