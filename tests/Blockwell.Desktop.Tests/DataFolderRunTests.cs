namespace Blockwell.Desktop.Tests;

/// The data folder and the settings file in it, as the built program meets them at start: a folder
/// named with --data-dir that cannot be used is a bad option; a default folder that cannot be used
/// gives way to a temporary folder with a warning; what a settings file holds never stops the start.
[Collection(SharedStateCollection.Name)]
public sealed class DataFolderRunTests : IDisposable
{
    readonly TestContent _files = new();

    public void Dispose() => _files.Dispose();

    static readonly string[] Quick = { "--headless", "--offline", "--frames", "2" };

    ProgramRun.Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? cwd = null) =>
        ProgramRun.Start(Quick.Concat(args), env, cwd, TimeSpan.FromSeconds(30));

    // How the --data-dir value is made from a file and a fresh folder of the test, and the start of the one line on stderr.
    public static TheoryData<string, string> BadFolders => new()
    {
        { "{file}", "blockwell: --data-dir: \"{file}\" is a file, not a folder" },
        { "{file}/data", "blockwell: --data-dir: cannot make the folder \"{file}/data\" (" },
        { "/proc/blockwell-data", "blockwell: --data-dir: cannot make the folder \"/proc/blockwell-data\" (" },
        { "/proc/self", "blockwell: --data-dir: cannot write in the folder \"/proc/self\" (" },
        { "/proc/self/", "blockwell: --data-dir: cannot write in the folder \"/proc/self/\" (" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_data_dir_that_cannot_be_used_is_a_bad_option_with_one_line(string folder, string message)
    {
        if (!OperatingSystem.IsLinux()) return;   // the cases use /proc
        var file = _files.File("plain-file", "not a folder");
        var r = Run(new[] { "--data-dir", folder.Replace("{file}", file) });
        Assert.False(r.TimedOut);
        Assert.Equal(2, r.Code);
        var line = Assert.Single(r.ErrLines);
        Assert.StartsWith(message.Replace("{file}", file), line);
        if (message.EndsWith('(')) Assert.EndsWith(")", line);   // the system's reason, in brackets
        else Assert.Equal(message.Replace("{file}", file), line);
    }

    // The environment of the run and the reason the warning gives.
    public static TheoryData<string?, string?, string> BadDefaults => new()
    {
        { null, null, "neither HOME nor XDG_DATA_HOME names a folder (an absolute path)" },
        { "", "relative/home", "neither HOME nor XDG_DATA_HOME names a folder (an absolute path)" },
        { "/proc/blockwell-xdg", "/proc/blockwell-home", "the default folder cannot be used: cannot make the folder \"/proc/blockwell-xdg/blockwell\" (" },
        { null, "{file}", "the default folder cannot be used: cannot make the folder \"{file}/.local/share/blockwell\" (" },
    };

    [Theory]
    [MemberData(nameof(BadDefaults))]
    public void A_default_folder_that_cannot_be_used_gives_way_to_a_temporary_folder_with_a_warning_saying_where(string? xdg, string? home, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = _files.File("plain-file", "not a folder");
        var cwd = Directory.CreateDirectory(Path.Combine(_files.Root, "cwd")).FullName;
        var r = Run(new[] { "--script", _files.File("s.script", "wait-frames 1\nquit\n") },
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home?.Replace("{file}", file) }, cwd);

        Assert.Equal(0, r.Code);
        Assert.Equal("", r.Err);
        var warning = Assert.Single(r.Out.Split('\n'), l => l.StartsWith("WARNING Stored settings:", StringComparison.Ordinal));
        Assert.StartsWith("WARNING Stored settings: " + reason.Replace("{file}", file), warning);
        const string where = "; this run keeps them in the temporary folder ";
        var temp = warning[(warning.IndexOf(where, StringComparison.Ordinal) + where.Length)..warning.IndexOf(" (use --data-dir", StringComparison.Ordinal)];
        try
        {
            Assert.StartsWith(Path.GetTempPath(), temp);
            Assert.True(File.Exists(Path.Combine(temp, "settings.json")), "the run saved nothing in the temporary folder");
            Assert.Empty(Directory.GetFileSystemEntries(cwd));   // nothing lands where the program happened to start
        }
        finally { Directory.Delete(temp, recursive: true); }
    }

    // What is put in place of settings.json, and a line the run must log (empty: none).
    public static TheoryData<string, string> SettingsFiles => new()
    {
        { "bom", "" },
        { "fifo", "WARNING Stored settings in {path} were damaged (it is empty, or not a regular file (a pipe or a device)); the file was moved to {path}.damaged-" },
        { "folder", "WARNING Stored settings in {path} were damaged (it is a folder, not a file); the file was moved to {path}.damaged-" },
        { "huge float", "WARNING Stored setting \"Volume\" in {path} holds 1e999, not a number within ±3.4E+38; it is left out and reads as its default." },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void Whatever_the_settings_file_holds_the_start_goes_on_and_says_what_it_left_out(string kind, string line)
    {
        if (kind == "fifo" && OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_files.Data);
        var path = Path.Combine(_files.Data, "settings.json");
        switch (kind)
        {
            case "bom": File.WriteAllText(path, "{ \"ints\": { \"Coins\": 120 } }", new System.Text.UTF8Encoding(true)); break;
            case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: File.WriteAllText(path, "{ \"ints\": { \"Coins\": 120 }, \"floats\": { \"Volume\": 1e999 } }"); break;
        }
        var r = Run(new[] { "--data-dir", _files.Data, "--script", _files.File("s.script", "wait-frames 1\nquit\n") });

        Assert.False(r.TimedOut, "the start waited on the settings file");
        Assert.Equal((0, ""), (r.Code, r.Err));
        var warnings = r.Out.Split('\n').Where(l => l.StartsWith("WARNING Stored setting", StringComparison.Ordinal)).ToList();
        if (line.Length == 0) Assert.Empty(warnings);
        else Assert.StartsWith(line.Replace("{path}", path), Assert.Single(warnings));
        if (kind is "bom" or "huge float")
        {
            Assert.Empty(Directory.GetFileSystemEntries(_files.Data, "settings.json.damaged-*"));
            Assert.Contains("\"Coins\": 120", File.ReadAllText(path));
        }
        else Assert.True(File.Exists(path), "the next save did not write a settings file");
    }
}
