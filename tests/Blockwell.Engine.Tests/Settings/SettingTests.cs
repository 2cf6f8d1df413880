/*
 * Reads and sets typed settings through a real settings.json in a temporary folder. Store writes
 * the file by hand and opens it, Read turns any of the five settings into text, and the log lines
 * gathered in _log show whether a warning was given. The setting objects are static and shared by
 * the tests, while the folder is new for each one. The stored values belong to StoredSettings,
 * which Dispose resets before the folder is deleted.
 */
namespace Blockwell.Engine.Tests.Settings;

/// The typed settings over a real settings file: what a stored value gives, and the warning when it cannot be used.
public sealed class SettingTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "blockwell-setting-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Text)> _log = new();

    /// <summary>
    /// The arguments are the default, then the lowest and highest value, both allowed: 24 is
    /// accepted, 25 and 1 are not.
    /// </summary>
    static readonly IntSetting Distance = new("Distance", 8, 2, 24);
    static readonly FloatSetting Fov = new("Fov", 70f, 50f, 110f);
    static readonly BoolSetting Invert = new("Invert", false);
    /// <summary>
    /// The default comes first, then the choices in the order a stepper goes through them.
    /// </summary>
    static readonly ChoiceSetting Scale = new("Scale", "auto", "auto", "1", "1.5");
    static readonly KeySetting Jump = new("Key_Jump", Key.Space);

    public SettingTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Line += OnLine;
    }

    /// <summary>
    /// Locked because a line may be logged from a thread other than the test's.
    /// </summary>
    void OnLine(LogLevel level, string text) { lock (_log) _log.Add((level, text)); }

    public void Dispose()
    {
        Log.Line -= OnLine;
        // Lets go of the folder first, so that nothing is still writing into it when it is
        // deleted.
        StoredSettings.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// Writes a settings file with one value in a section ("ints", "floats", "strings"; null for none) and opens it.
    void Store(string? section, string key, string json)
    {
        // The json text goes in unquoted, so a string value must bring its own quotes: ints,
        // Distance, 12 gives { "ints": { "Distance": 12 } }.
        var body = section == null ? "{}" : $"{{ \"{section}\": {{ \"{key}\": {json} }} }}";
        File.WriteAllText(Path.Combine(_dir, "settings.json"), body);
        StoredSettings.Open(_dir);
    }

    /// <summary>
    /// Gives every type as text so that one theory can cover them. Only the matching arm is
    /// evaluated, so the other settings are not read and cannot add warnings. The invariant culture
    /// keeps 90.5 from becoming 90,5.
    /// </summary>
    static string Read(string key) => key switch
    {
        "Distance" => Distance.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "Fov" => Fov.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "Invert" => Invert.Value ? "on" : "off",
        "Scale" => Scale.Value,
        "Key_Jump" => Jump.Value.ToString(),
        _ => throw new ArgumentException(key),
    };

    /// <summary>
    /// The section counts as well as the value: 1 under "ints" turns Invert on, while 1 under
    /// "floats" is refused. Fov takes numbers from both. Choices and key names ignore case, and "
    /// AUTO " shows that spaces around a choice are ignored too. A refused value gives the default,
    /// not the nearest allowed one: 25 reads as 8, not 24.
    /// </summary>
    [Theory]
    // good values
    [InlineData("ints", "Distance", "12", "12", null)]
    [InlineData("ints", "Distance", "24", "24", null)]
    [InlineData("floats", "Fov", "90.5", "90.5", null)]
    [InlineData("ints", "Fov", "80", "80", null)]                      // a whole number is a number too
    [InlineData("ints", "Invert", "1", "on", null)]
    [InlineData("strings", "Scale", "\"1.5\"", "1.5", null)]
    [InlineData("strings", "Scale", "\" AUTO \"", "auto", null)]
    [InlineData("strings", "Key_Jump", "\"leftshift\"", "LeftShift", null)]
    // out of range
    [InlineData("ints", "Distance", "1", "8", "out of range")]
    [InlineData("ints", "Distance", "25", "8", "out of range")]
    [InlineData("floats", "Fov", "500", "70", "out of range")]
    [InlineData("ints", "Invert", "2", "off", "out of range")]
    [InlineData("strings", "Scale", "\"huge\"", "auto", "not one of the choices")]
    [InlineData("strings", "Key_Jump", "\"Hyper\"", "Space", "not a key name")]
    [InlineData("strings", "Key_Jump", "\"7\"", "Space", "not a key name")]   // enum numbers are not names
    [InlineData("strings", "Key_Jump", "\"None\"", "Space", "not a key name")]
    // wrong type
    [InlineData("strings", "Distance", "\"far\"", "8", "not a whole number")]
    [InlineData("floats", "Distance", "12.5", "8", "not a whole number")]
    [InlineData("strings", "Fov", "\"wide\"", "70", "not a number")]
    [InlineData("floats", "Invert", "1", "off", "not 0 or 1")]
    [InlineData("ints", "Scale", "1", "auto", "not a text")]
    [InlineData("ints", "Key_Jump", "32", "Space", "not a text")]
    // missing
    [InlineData(null, "Distance", "", "8", null)]
    [InlineData(null, "Key_Jump", "", "Space", null)]
    public void A_stored_value_is_used_only_when_good_and_otherwise_the_default_with_a_warning(
        string? section, string key, string json, string expected, string? warning)
    {
        Store(section, key, json);
        Assert.Equal(expected, Read(key));
        Assert.Equal(expected, Read(key));            // a second read writes no second warning
        var warnings = _log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        if (warning == null) Assert.Empty(warnings);
        else
        {
            // Exactly one line, although the value was read twice above.
            var line = Assert.Single(warnings);
            Assert.StartsWith($"Setting \"{key}\": the stored value ", line);
            Assert.Contains(warning, line);
            Assert.Contains("using the default", line);
        }
    }

    [Fact]
    public void A_fault_is_warned_about_again_after_a_good_value_was_read_in_between()
    {
        Store("ints", "Distance", "99");
        // Reading is what writes the warning, so the value itself can be thrown away.
        _ = Distance.Value;
        // 12 is within 2 to 24, and reading it ends the first fault. The second 99 then counts as
        // a new one, which makes two warnings in all.
        StoredSettings.SetInt(Distance.Key, 12);
        Assert.Equal(12, Distance.Value);
        StoredSettings.SetInt(Distance.Key, 99);
        Assert.Equal(8, Distance.Value);
        Assert.Equal(2, _log.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("\"Distance\"")));
    }

    [Fact]
    public void Setting_a_value_brings_it_into_range_and_survives_a_new_start()
    {
        StoredSettings.Open(_dir);
        // Set brings 40 down to the upper limit of 24, unlike a stored 40, which would read as the
        // default.
        Distance.Set(40);
        // NaN has no nearest value in the range, so the default of 70 is expected.
        Fov.Set(float.NaN);
        Scale.SetIndex(-1);                 // a stepper going left from the first choice wraps to the last
        // A refused choice returns false and leaves the earlier one, "1.5", in place, as the check
        // after reopening shows.
        Assert.False(Scale.Set("enormous"));
        Jump.Set(Key.J);
        Assert.True(StoredSettings.Save());

        // Opening again reads the file, so the values compared next come from disk.
        StoredSettings.Open(_dir);
        Assert.Equal((24, 70f, "1.5", Key.J), (Distance.Value, Fov.Value, Scale.Value, Jump.Value));
        Jump.Reset();
        Assert.Equal(Key.Space, Jump.Value);
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_run_override_wins_over_the_stored_value_until_the_player_sets_one()
    {
        StoredSettings.Open(_dir);
        Distance.Set(10);
        using var host = new Host();
        var overrides = new SettingOverrides();
        overrides.SetInt(Distance.Key, 3);
        host.SetService(overrides);

        // Value gives the override while Stored still gives what the player saved, so an override
        // never hides the saved value from code that asks for it.
        Assert.Equal((3, 10), (Distance.Value, Distance.Stored));
        // The override of 3 is still registered with the host, yet the value set after it wins.
        Distance.Set(16);
        Assert.Equal(16, Distance.Value);
    }
}
