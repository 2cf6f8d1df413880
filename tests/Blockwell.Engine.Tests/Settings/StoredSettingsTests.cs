/*
 * Exercises the settings store against real files: saving and reopening, failed writes, damaged or
 * odd files, and use from several threads. The constructor opens the store on a fresh folder, and
 * most tests then put something in place of settings.json and open it again, as a new start of the
 * program would. Opening must never stop the game, so those tests look for a warning in _log, for
 * the old content set aside under a ".damaged-" name, and for a later save that works. WriteBytes
 * on the current store is the hook through which a test makes the disk fail.
 */
namespace Blockwell.Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "blockwell-settings-" + Guid.NewGuid().ToString("N"));
    readonly Host _host = new();   // each test's own store, flushed when it is disposed
    readonly List<(LogLevel Level, string Text)> _log = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so this must stay below _host to take the writer
    /// of that host's store.
    /// </summary>
    readonly Action<Stream, byte[]> _writer = StoredSettings.Current.WriteBytes;

    public StoredSettingsTests()
    {
        // Listening starts before the store is opened, so that warnings from opening are caught.
        // The tests write files into _dir without creating it and rely on Open for that.
        Log.Line += OnLine;
        StoredSettings.Open(_dir);
    }

    void OnLine(LogLevel level, string text)
    {
        // The store may log from a thread other than the test's, as when the pipe test opens it on
        // its own thread.
        lock (_log) _log.Add((level, text));
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        // The real writer goes back before the host is disposed, because disposing flushes the
        // store through it. The folder is deleted last, after that flush.
        StoredSettings.Current.WriteBytes = _writer;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    string SettingsFile => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Values_survive_a_save_and_a_new_start()
    {
        StoredSettings.SetInt("Coins", 150);
        StoredSettings.SetFloat("Volume", 0.35f);
        // Quotes and a character outside ASCII check the escaping and the encoding of the file.
        StoredSettings.SetString("Panel0_Name", "Ada \"the\" Builder ✓");
        StoredSettings.SetInt("Gone", 1);
        // Set and deleted before the save, so the key must not turn up in the file.
        StoredSettings.DeleteKey("Gone");
        Assert.True(StoredSettings.Save());

        StoredSettings.Open(_dir);
        Assert.Equal(150, StoredSettings.GetInt("Coins"));
        Assert.Equal(0.35f, StoredSettings.GetFloat("Volume"));
        Assert.Equal("Ada \"the\" Builder ✓", StoredSettings.GetString("Panel0_Name"));
        Assert.False(StoredSettings.HasKey("Gone"));
        // The same missing key gives each getter's own fallback.
        Assert.Equal((7, 2.5f, "none"), (StoredSettings.GetInt("Missing", 7), StoredSettings.GetFloat("Missing", 2.5f), StoredSettings.GetString("Missing", "none")));
    }

    [Fact]
    public void A_key_holds_one_value_of_the_type_set_last()
    {
        StoredSettings.SetInt("K", 3);
        StoredSettings.SetString("K", "three");
        // Setting the text replaced the number, so GetInt falls back to 0 and does not find the
        // old 3.
        Assert.Equal((0, "three", true), (StoredSettings.GetInt("K"), StoredSettings.GetString("K"), StoredSettings.HasKey("K")));
        StoredSettings.DeleteAll();
        Assert.False(StoredSettings.HasKey("K"));
    }

    [Fact]
    public void A_write_that_fails_part_way_leaves_the_old_file_whole()
    {
        StoredSettings.SetInt("Coins", 50);
        StoredSettings.Save();
        var before = File.ReadAllBytes(SettingsFile);

        StoredSettings.SetInt("Coins", 100);
        // The long name makes the new content far larger than the old, so even half of it would
        // overwrite the old file completely if it were written in place.
        StoredSettings.SetString("Panel4_WorldName", new string('w', 10_000));
        StoredSettings.Current.WriteBytes = (s, bytes) =>
        {
            // Half the bytes reach the disk before the failure, as when a drive goes away in the
            // middle of a write.
            s.Write(bytes, 0, bytes.Length / 2);
            s.Flush();
            throw new IOException("disk unplugged");
        };
        Assert.False(StoredSettings.Save());

        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        // The half-written temporary file must be gone too, not only the settings file intact.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("disk unplugged"));
        // Opening again drops the unsaved 100 from memory and reads the old 50 from disk.
        StoredSettings.Open(_dir);
        Assert.Equal(50, StoredSettings.GetInt("Coins"));

        // Once the disk is back, the next save goes through.
        StoredSettings.Current.WriteBytes = _writer;
        StoredSettings.SetInt("Coins", 100);
        Assert.True(StoredSettings.Save());
        StoredSettings.Open(_dir);
        Assert.Equal(100, StoredSettings.GetInt("Coins"));
    }

    /// <summary>
    /// The cases are JSON that breaks off, a root that is not an object, text where a whole number
    /// belongs, and bytes that are not JSON. Text in a number's place condemns the whole file,
    /// while a number too large for its type costs only its own key, as a later test shows.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"Coins\": 5 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"Coins\": \"many\" } }")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_play_goes_on_with_defaults(string damaged)
    {
        File.WriteAllText(SettingsFile, damaged);
        StoredSettings.Open(_dir);

        Assert.Equal(0, StoredSettings.GetInt("Coins"));
        // The name ends in something that varies, hence the pattern. The file is moved, not
        // copied: settings.json itself is gone until the next save.
        var aside = Directory.GetFiles(_dir, "settings.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));   // nothing of the old file is lost
        Assert.False(File.Exists(SettingsFile));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains(aside[0]));

        StoredSettings.SetInt("Coins", 1);
        Assert.True(StoredSettings.Save());
        StoredSettings.Open(_dir);
        Assert.Equal(1, StoredSettings.GetInt("Coins"));
    }

    // A run killed while it wrote its temporary file leaves it behind: the next start removes it, and the
    // settings file it never reached is read as it was. A temporary file of a running program stays.
    [Fact]
    public void A_temporary_file_left_by_a_killed_run_is_removed_and_one_of_a_running_run_kept()
    {
        File.WriteAllText(SettingsFile, "{ \"ints\": { \"Coins\": 5 } }");
        // The name carries the process id of the writer. No running process has int.MaxValue as
        // its id, so this one counts as left over.
        var dead = Path.Combine(_dir, $"settings.json.tmp-{int.MaxValue}-0123456789abcdef0123456789abcdef");
        File.WriteAllText(dead, "{ \"ints\": { \"Coi");
        using var running = System.Diagnostics.Process.GetCurrentProcess();
        // The test's own process is certainly running, so a file with its id must be left alone.
        var alive = Path.Combine(_dir, $"settings.json.tmp-{running.Id}-fedcba9876543210fedcba9876543210");
        File.WriteAllText(alive, "{}");
        StoredSettings.Open(_dir);

        Assert.Equal(5, StoredSettings.GetInt("Coins"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(alive));
        Assert.DoesNotContain(_log, l => l.Level >= LogLevel.Warning);
    }

    // Two damaged files met within one second (two starts in a row): each is kept aside, none is written over.
    [Fact]
    public void Damaged_files_met_within_a_second_are_each_kept_aside()
    {
        File.WriteAllText(SettingsFile, "{ \"ints\": { \"Coins\": 5 ");
        StoredSettings.Open(_dir);
        File.WriteAllText(SettingsFile, "{ \"ints\": { \"Coins\": 6 ");
        StoredSettings.Open(_dir);
        StoredSettings.SetInt("Coins", 1);
        Assert.True(StoredSettings.Save());

        // Sorted by content, because the order of the files in the folder is not fixed.
        var kept = Directory.GetFiles(_dir, "settings.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "{ \"ints\": { \"Coins\": 5 ", "{ \"ints\": { \"Coins\": 6 " }, kept);
        // Both moves must succeed: a clash of names would show up as this message.
        Assert.DoesNotContain(_log, l => l.Text.Contains("could not be moved aside"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_whole()
    {
        File.WriteAllText(SettingsFile, "{ \"ints\": { \"Coins\": 5 }, \"strings\": { \"Panel0_Name\": \"Ada\" } }", new System.Text.UTF8Encoding(true));
        // Makes sure that the mark is really there, so the test cannot pass on a plain file.
        Assert.Equal(0xEF, File.ReadAllBytes(SettingsFile)[0]);
        StoredSettings.Open(_dir);
        Assert.Equal((5, "Ada"), (StoredSettings.GetInt("Coins"), StoredSettings.GetString("Panel0_Name")));
        Assert.DoesNotContain(_log, l => l.Level >= LogLevel.Warning);
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.damaged-*"));
    }

    // A number that does not fit its type: that key alone falls back to its default, with a warning naming it.
    [Theory]
    [InlineData("{ \"floats\": { \"Volume\": 1e999, \"Fine\": 0.5 }, \"ints\": { \"Coins\": 7 } }", "Volume", "holds 1e999, not a number within ±3.4E+38")]
    [InlineData("{ \"floats\": { \"Volume\": -4e38, \"Fine\": 0.5 }, \"ints\": { \"Coins\": 7 } }", "Volume", "holds -4e38, not a number within ±3.4E+38")]
    [InlineData("{ \"ints\": { \"Coins\": 7, \"Big\": 1e10 }, \"floats\": { \"Fine\": 0.5 } }", "Big", "holds 1e10, not a whole number from -2147483648 to 2147483647")]
    [InlineData("{ \"ints\": { \"Coins\": 7, \"Half\": 2.5 }, \"floats\": { \"Fine\": 0.5 } }", "Half", "holds 2.5, not a whole number from -2147483648 to 2147483647")]
    public void A_number_its_type_cannot_hold_is_left_out_with_a_warning_and_the_rest_is_kept(string file, string key, string problem)
    {
        // Two cases lie outside the range of a float (1e999 and -4e38), one is above the largest
        // int (1e10), and one is not whole (2.5). Coins and Fine are good in all four and must be
        // read, wherever the bad number stands in the file.
        File.WriteAllText(SettingsFile, file);
        StoredSettings.Open(_dir);
        Assert.False(StoredSettings.HasKey(key));
        Assert.Equal((7, 0.5f), (StoredSettings.GetInt("Coins"), StoredSettings.GetFloat("Fine")));
        var warning = Assert.Single(_log, l => l.Level == LogLevel.Warning);
        Assert.Equal($"Stored setting \"{key}\" in {SettingsFile} {problem}; it is left out and reads as its default.", warning.Text);
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.damaged-*"));
    }

    [Fact]
    public void A_pipe_in_place_of_the_file_does_not_hold_up_the_start_and_is_set_aside()
    {
        if (OperatingSystem.IsWindows()) return;   // no named pipes in the file system there
        // The pipe must exist before the store is opened, so the test waits for the command to
        // end.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", SettingsFile)) mkfifo.WaitForExit();
        // Opening a pipe for reading blocks until a writer comes, so this runs on a thread of its
        // own. As a background thread it cannot keep the test process alive if it hangs.
        var open = new Thread(() => StoredSettings.Open(_dir)) { IsBackground = true };
        open.Start();
        if (!open.Join(TimeSpan.FromSeconds(10)))
        {
            File.WriteAllText(SettingsFile, "{}");   // a writer releases the waiting reader
            Assert.Fail("opening the settings waited on the pipe");
        }
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("not a regular file"));
        StoredSettings.SetInt("Coins", 3);
        // The save must write a regular file under the freed name, which the second opening reads
        // without blocking.
        Assert.True(StoredSettings.Save());
        StoredSettings.Open(_dir);
        Assert.Equal(3, StoredSettings.GetInt("Coins"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_set_aside_and_the_next_save_writes_the_file()
    {
        // A folder can be neither read as a file nor replaced by one, so it has to be moved away
        // before saving can work.
        Directory.CreateDirectory(SettingsFile);
        StoredSettings.Open(_dir);
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("it is a folder, not a file"));
        Assert.Single(Directory.GetDirectories(_dir, "settings.json.damaged-*"));
        StoredSettings.SetInt("Coins", 4);
        Assert.True(StoredSettings.Save());
        StoredSettings.Open(_dir);
        Assert.Equal(4, StoredSettings.GetInt("Coins"));
    }

    [Fact]
    public async Task Threads_may_read_and_write_while_the_main_thread_saves()
    {
        // Four threads set 500 keys each, named from T0_0 to T3_499. The key read back is at or
        // before the one just set, since i / 2 is never more than i. The loop after this saves
        // over and over while they run, so saves overlap with changes.
        var workers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                StoredSettings.SetInt($"T{t}_{i}", i);
                _ = StoredSettings.GetInt($"T{t}_{i / 2}");
            }
        })).ToArray();
        while (!workers.All(w => w.IsCompleted)) Assert.True(StoredSettings.Save());
        // IsCompleted is also true for a task that failed; awaiting brings its exception out here.
        await Task.WhenAll(workers);
        // The last save in the loop may have started before the final changes, so one more is
        // needed before reopening.
        StoredSettings.Save();
        StoredSettings.Open(_dir);
        // T0_499 to T3_499 are the last keys the threads set, the ones most likely to be lost.
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(499, StoredSettings.GetInt($"T{t}_499")));
    }

    [Fact]
    public void Without_a_data_folder_values_live_in_memory_only()
    {
        // Undoes the opening done in the constructor, so the store has no folder.
        StoredSettings.Reset();
        StoredSettings.SetInt("Coins", 3);
        // With nowhere to write, a save still counts as a success, so callers need no special
        // case.
        Assert.True(StoredSettings.Save());
        Assert.Null(StoredSettings.FilePath);
        Assert.Equal(3, StoredSettings.GetInt("Coins"));
    }
}
