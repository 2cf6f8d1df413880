/*
 * Starts the built desktop program as a separate process and judges it by its exit code and the
 * two PNG files it leaves. The test assembles a content folder, writes a script that asks for one
 * picture and then quits, and names the second picture on the command line. Once the process has
 * ended, both pictures pass through the same checks of size, colours and known pixels.
 */
using System.Diagnostics;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

/// The real program in a window on the virtual screen: a scene file with a textured mesh, a sprite and a
/// UI label, a script that asks for a picture, and the closing picture of --screenshot.
[Collection("Window")]
public sealed class ProgramWindowTests : IDisposable
{
    /// <summary>
    /// Only a name at first: CopyTree creates the directory with its first destination folder, so
    /// the copying has to come before the script is written.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Setting the variable keeps the pictures for inspection. A missing directory or a file
        // still in use raises an IOException, which is swallowed so that cleanup does not fail the
        // test.
        if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null)
            try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the path relative to the source, so from/a/b.png becomes to/a/b.png. Empty
            // folders are not carried over, as the loop sees files only.
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    [WindowFact]
    public void Program_draws_the_scene_file_saves_both_pictures_and_exits_0()
    {
        var content = Path.Combine(_root, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "WindowContent"), content);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content", "fonts"), Path.Combine(content, "fonts"));
        var scripted = Path.Combine(_root, "scripted.png");
        var atExit = Path.Combine(_root, "exit.png");
        var script = Path.Combine(_root, "run.script");
        File.WriteAllText(script, $"wait-frames 5\nscreenshot {scripted}\nwait-frames 3\nquit\n");

        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Blockwell.Desktop"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "--content", content, "--data-dir", Path.Combine(_root, "data"), "--script", script,
                     "--screenshot", atExit, "--size", "480x320", "--offline", "--seed", "1" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the program runs; otherwise a full pipe would block its
        // writes and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not end within a minute"); }
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");

        foreach (var path in new[] { scripted, atExit })
        {
            Assert.True(File.Exists(path), $"no picture at {path}:\n{output}");
            var pic = Picture.Load(path);
            Assert.Equal((480, 320), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColours() > 8, "the picture is (nearly) one flat colour");
            // Near allows 24 per channel by default: the sky is about (51, 102, 204), so a red
            // from 27 to 75 passes.
            Assert.True(Near(pic.At(470, 10), Sky), $"the corner is not the scene's sky: {pic.At(470, 10)}");
            // The label sits in the middle of the canvas; the block and the sprite below it, left and right.
            Assert.True(pic.CountDiffering(140, 130, 200, 60, Sky) > 300, "the label's region looks like the sky");
            Assert.False(Near(pic.At(137, 207), Sky), "the block is not drawn");
            var crack = pic.At(330, 201);
            Assert.True(crack.R > 180 && crack.G < 80, $"the sprite is not drawn: {crack}");
        }
    }
}
