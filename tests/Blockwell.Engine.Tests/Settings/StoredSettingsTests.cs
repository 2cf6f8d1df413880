namespace Blockwell.Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "blockwell-settings-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Text)> _log = new();
    readonly Action<Stream, byte[]> _writer = StoredSettings.WriteBytes;

    public StoredSettingsTests()
    {
        Log.Line += OnLine;
        StoredSettings.Open(_dir);
    }

    void OnLine(LogLevel level, string text)
    {
        lock (_log) _log.Add((level, text));
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        StoredSettings.WriteBytes = _writer;
        StoredSettings.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    string SettingsFile => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Values_survive_a_save_and_a_new_start()
    {
        StoredSettings.SetInt("Coins", 150);
        StoredSettings.SetFloat("Volume", 0.35f);
        StoredSettings.SetString("Panel0_Name", "Ada \"the\" Builder ✓");
        StoredSettings.SetInt("Gone", 1);
        StoredSettings.DeleteKey("Gone");
        Assert.True(StoredSettings.Save());

        StoredSettings.Open(_dir);
        Assert.Equal(150, StoredSettings.GetInt("Coins"));
        Assert.Equal(0.35f, StoredSettings.GetFloat("Volume"));
        Assert.Equal("Ada \"the\" Builder ✓", StoredSettings.GetString("Panel0_Name"));
        Assert.False(StoredSettings.HasKey("Gone"));
        Assert.Equal((7, 2.5f, "none"), (StoredSettings.GetInt("Missing", 7), StoredSettings.GetFloat("Missing", 2.5f), StoredSettings.GetString("Missing", "none")));
    }

    [Fact]
    public void A_key_holds_one_value_of_the_type_set_last()
    {
        StoredSettings.SetInt("K", 3);
        StoredSettings.SetString("K", "three");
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
        StoredSettings.SetString("Panel4_WorldName", new string('w', 10_000));
        StoredSettings.WriteBytes = (s, bytes) =>
        {
            s.Write(bytes, 0, bytes.Length / 2);
            s.Flush();
            throw new IOException("disk unplugged");
        };
        Assert.False(StoredSettings.Save());

        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("disk unplugged"));
        StoredSettings.Open(_dir);
        Assert.Equal(50, StoredSettings.GetInt("Coins"));

        // Once the disk is back, the next save goes through.
        StoredSettings.WriteBytes = _writer;
        StoredSettings.SetInt("Coins", 100);
        Assert.True(StoredSettings.Save());
        StoredSettings.Open(_dir);
        Assert.Equal(100, StoredSettings.GetInt("Coins"));
    }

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

    [Fact]
    public async Task Threads_may_read_and_write_while_the_main_thread_saves()
    {
        var workers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                StoredSettings.SetInt($"T{t}_{i}", i);
                _ = StoredSettings.GetInt($"T{t}_{i / 2}");
            }
        })).ToArray();
        while (!workers.All(w => w.IsCompleted)) Assert.True(StoredSettings.Save());
        await Task.WhenAll(workers);
        StoredSettings.Save();
        StoredSettings.Open(_dir);
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(499, StoredSettings.GetInt($"T{t}_499")));
    }

    [Fact]
    public void Without_a_data_folder_values_live_in_memory_only()
    {
        StoredSettings.Reset();
        StoredSettings.SetInt("Coins", 3);
        Assert.True(StoredSettings.Save());
        Assert.Null(StoredSettings.FilePath);
        Assert.Equal(3, StoredSettings.GetInt("Coins"));
    }
}
