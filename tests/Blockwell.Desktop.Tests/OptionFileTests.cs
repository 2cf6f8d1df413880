namespace Blockwell.Desktop.Tests;

/// Files named on the command line: a folder, a missing file or a pipe that nothing writes to is a bad
/// option with one line naming the option and the reason, never a wait for ever; a pipe that is written
/// to is read like a file.
[Collection(SharedStateCollection.Name)]
public sealed class OptionFileTests : IDisposable
{
    readonly TestContent _files = new();

    public void Dispose() => _files.Dispose();

    string Pipe()
    {
        var path = _files.File("pipe");
        using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
        return path;
    }

    // The option, what it names, and the one line on stderr ({path} is what it names).
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "--script", "folder", "blockwell: --script: \"{path}\" is a folder, not a file" },
        { "--script", "missing", "blockwell: --script: no file \"{path}\"" },
        { "--ads-sim", "folder", "blockwell: --ads-sim: \"{path}\" is a folder, not a file" },
        { "--ads-sim", "missing", "blockwell: --ads-sim: no file \"{path}\"" },
        { "--log-file", "folder", "blockwell: --log-file: \"{path}\" is a folder, not a file" },
        { "--log-file", "under a file", "blockwell: --log-file: cannot use \"{path}\" (" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_option_that_names_no_usable_file_is_a_bad_option(string option, string kind, string message)
    {
        var path = kind switch
        {
            "folder" => Directory.CreateDirectory(Path.Combine(_files.Root, "folder")).FullName,
            "missing" => Path.Combine(_files.Root, "missing.txt"),
            _ => Path.Combine(_files.File("plain", "text"), "run.log"),
        };
        var r = ProgramRun.Start(new[] { "--headless", "--offline", "--data-dir", _files.Data, "--frames", "2", option, path });
        Assert.Equal(2, r.Code);
        var line = Assert.Single(r.ErrLines);
        Assert.StartsWith(message.Replace("{path}", path), line);
    }

    // Where the screenshot of a windowed run's end would go, and the start of the one line on stderr.
    [Theory]
    [InlineData("folder", "blockwell: --screenshot: \"{path}\" is a folder, not a file")]
    [InlineData("under a file", "blockwell: --screenshot: \"{file}\" is a file, not a folder")]
    [InlineData("/proc/blockwell/end.png", "blockwell: --screenshot: cannot make the folder \"/proc/blockwell\" (")]
    public void A_screenshot_that_could_not_be_saved_is_a_bad_option_before_the_window_opens(string kind, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = _files.File("plain", "text");
        var path = kind switch
        {
            "folder" => Directory.CreateDirectory(Path.Combine(_files.Root, "folder")).FullName,
            "under a file" => Path.Combine(file, "end.png"),
            _ => kind,
        };
        var r = ProgramRun.Start(new[] { "--offline", "--data-dir", _files.Data, "--frames", "2", "--screenshot", path });
        Assert.Equal(2, r.Code);
        Assert.StartsWith(message.Replace("{path}", path).Replace("{file}", file), Assert.Single(r.ErrLines));
    }

    [Fact]
    public void A_pipe_that_nothing_writes_to_is_a_bad_option_once_the_patience_runs_out()
    {
        if (OperatingSystem.IsWindows()) return;
        var pipe = Pipe();
        var e = Assert.Throws<RunOptionsException>(() => OptionFile.ReadText("--script", pipe, TimeSpan.FromMilliseconds(300)));
        Assert.Equal($"--script: \"{pipe}\" gave nothing to read within 0.3 s (a pipe that nothing uses?)", e.Message);
        File.WriteAllText(pipe, "");   // lets the reader that gave up go
    }

    [Fact]
    public void A_pipe_that_is_written_to_is_read_like_a_file()
    {
        if (OperatingSystem.IsWindows()) return;
        var pipe = Pipe();
        var writer = new Thread(() => File.WriteAllText(pipe, "wait-frames 1\nquit\n")) { IsBackground = true };
        writer.Start();
        Assert.Equal("wait-frames 1\nquit\n", OptionFile.ReadText("--script", pipe, TimeSpan.FromSeconds(20)));
        writer.Join();
    }
}
