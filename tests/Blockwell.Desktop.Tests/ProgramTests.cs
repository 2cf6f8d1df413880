/*
 * Runs the built executable as a child process and checks what a caller sees: exit code, standard
 * output, standard error and log file. Start launches it and collects the results, and Headless
 * supplies the options shared by runs that need neither window nor network. The exit codes pinned
 * here are 0 for success, 1 for a failed script or a missing window, 2 for a bad option and 3 for
 * broken scene content. The last test calls Program.Run inside the test process instead, because a
 * null window cannot be asked for on the command line.
 */
using System.Diagnostics;

namespace Blockwell.Desktop.Tests;

/// The real executable, started as a user starts it.
[Collection(SharedStateCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    readonly TestContent _files = new();

    public void Dispose() => _files.Dispose();

    static (int Code, string Out, string Err) Start(params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Blockwell.Desktop"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs. If they were read only after the wait, a
        // full pipe would block the program and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within a minute");
        }
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    string[] Headless(params string[] more) =>
        new[] { "--headless", "--offline", "--data-dir", _files.Data }.Concat(more).ToArray();

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = Start("--help");
        Assert.Equal(0, r.Code);
        Assert.StartsWith("Usage: Blockwell.Desktop [options]", r.Out);
    }

    [Theory]
    [InlineData(new[] { "--frames", "many" }, "blockwell: --frames expects a whole number above 0, got \"many\"")]
    [InlineData(new[] { "--headless", "--teleport" }, "blockwell: unknown option --teleport (see --help)")]
    [InlineData(new[] { "--headless", "--view-distance", "30" }, "blockwell: --view-distance expects a whole number from 2 to 24, got \"30\"")]
    [InlineData(new[] { "--headless", "--offline", "--scene", "Nowhere" }, "blockwell: --scene: no scene named \"Nowhere\" (scenes: *")]
    public void A_bad_option_gets_one_line_on_stderr_and_exit_code_2(string[] args, string message)
    {
        // The data folder goes last and is valid, so the option under test stays the only error.
        var r = Start(args.Concat(new[] { "--data-dir", _files.Data }).ToArray());
        Assert.Equal(2, r.Code);
        // Empty output still splits into one empty string, so Single alone would pass; the message
        // check below catches that case.
        var lines = r.Err.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        // A trailing * marks a prefix match, used where the message goes on to list the scenes,
        // which depend on the content.
        if (message.EndsWith('*')) Assert.StartsWith(message.TrimEnd('*'), lines[0]);
        else Assert.Equal(message, lines[0]);
    }

    [Fact]
    public void A_scene_file_error_is_one_message_on_stderr_and_exit_code_3()
    {
        _files.Write("scenes.json", "[\"Start\"]");
        _files.Write("scenes/Start.json", """{ "objects": [ { "name": "World", "components": [ { "type": "Camera", "fieldOfView": "wide" } ] } ] }""");
        // The frame limit ends the run even if the scene error were missed, so the test fails on
        // the exit code instead of waiting for the timeout.
        var r = Start(Headless("--content", _files.Content, "--frames", "5"));
        Assert.Equal(3, r.Code);
        Assert.Equal("ERROR content/scenes/Start.json: World/Camera.fieldOfView: expected a number, got \"wide\"", r.Err.TrimEnd('\n'));
    }

    [Fact]
    public void A_headless_script_runs_end_to_end_on_the_shipped_content()
    {
        var log = _files.File("run.log");
        var script = _files.File("ok.script", "wait-frames 2\nwait-log starting at scene\nkey W\nwait 0.5\nquit\n");
        // Online with the sample remote config, the first scene's consent and remote-config requests succeed.
        Engine.ContentRoot.Reset();
        var remote = Path.Combine(Engine.ContentRoot.Path, "remote-config", "sample.json");
        // Headless is not used here because it adds --offline, which cannot be combined with
        // --online.
        var r = Start("--headless", "--online", "--data-dir", _files.Data, "--remote-config", remote,
            "--script", script, "--log-file", log, "--seed", "7");
        Assert.Equal(0, r.Code);
        // Passes the program's output as the message, so a failure shows what went wrong in the
        // child process.
        Assert.True(r.Err == "", r.Out + r.Err);
        Assert.Contains("Blockwell: starting at scene \"Consent\" with seed 7, headless", File.ReadAllText(log));
    }

    [Fact]
    public void A_failing_script_line_exits_1_naming_the_line()
    {
        // The first line succeeds and the second names an object that does not exist, hence the
        // ":2:" in the expected error.
        var script = _files.File("bad.script", "wait-frames 1\npress Canvas/Start\n");
        var r = Start(Headless("--script", script, "--seconds", "10"));
        Assert.Equal(1, r.Code);
        Assert.Equal($"ERROR {script}:2: press Canvas/Start: no object at \"Canvas/Start\"", r.Err.TrimEnd('\n'));
    }

    [Fact]
    public void Without_a_window_layer_a_windowed_run_is_refused()
    {
        var err = new StringWriter();
        var stderr = Console.Error;
        // Console.Error belongs to the whole process, so it is restored in the finally block
        // before anything is asserted.
        Console.SetError(err);
        int code;
        try { code = Program.Run(new[] { "--data-dir", _files.Data }, window: null); }
        finally { Console.SetError(stderr); }
        Assert.Equal(1, code);
        Assert.Equal("blockwell: the window is not available in this build (use --headless)", err.ToString().TrimEnd('\n'));
    }
}
