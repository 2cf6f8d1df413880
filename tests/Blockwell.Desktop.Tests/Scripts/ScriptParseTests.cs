/*
 * Feeds script text held in memory to Script.Parse and checks what comes back; no command is run.
 * Good text must give a list of commands whose fields hold the parsed arguments. Bad text must
 * throw a ScriptException whose message starts with the script name and the line number, which is
 * why the tests pass a fixed name and compare the text. The last test bounds the length of that
 * message when the line is huge.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Scripts;

public sealed class ScriptParseTests
{
    [Fact]
    public void Lines_become_commands_with_their_arguments()
    {
        var s = Script.Parse("t.script", """
            # a comment
            wait 1.5
            mouse-down right 10 20.5
            key esc
            hold Canvas/Main Menu/Play 2
            type "two words"
            wait-log Loading Complete!
            press-dialog "CONTINUE"
            """);
        var c = s.Commands;
        Assert.Equal(new[] { ScriptOp.Wait, ScriptOp.MouseDown, ScriptOp.Key, ScriptOp.Hold, ScriptOp.Type, ScriptOp.WaitLog, ScriptOp.PressDialog }, c.Select(x => x.Op));
        Assert.Equal((2, 1.5), (c[0].Line, c[0].Seconds));
        // The right button is number 1, and the optional point after it is read into Point.
        Assert.Equal((1, new Vector2(10, 20.5f)), (c[1].Number, c[1].Point));
        Assert.Equal(Key.Escape, c[2].Key);
        // A path may hold spaces without quotes: the last word is the seconds and all before it is
        // the path.
        Assert.Equal(("Canvas/Main Menu/Play", 2.0), (c[3].Argument, c[3].Seconds));
        // The quotes around the text are taken off, while wait-log below takes the rest of its
        // line unquoted.
        Assert.Equal("two words", c[4].Argument);
        Assert.Equal("Loading Complete!", c[5].Argument);
        Assert.Equal("CONTINUE", c[6].Argument);
    }

    /// <summary>
    /// Each message repeats the line before the reason. Numbers must be finite and not negative:
    /// 1e999 is beyond the range of a double, and 99999999999 beyond that of an int. A mouse button
    /// takes both coordinates or neither, so "left 3" is refused.
    /// </summary>
    [Theory]
    [InlineData("fly 3", "t.script:1: fly 3: unknown command \"fly\"")]
    [InlineData("wait", "t.script:1: wait: expected wait SECONDS")]
    [InlineData("wait soon", "t.script:1: wait soon: \"soon\" is not a number of seconds")]
    [InlineData("wait -1", "t.script:1: wait -1: \"-1\" is not a number of seconds")]
    [InlineData("wait 1e999", "t.script:1: wait 1e999: \"1e999\" is not a number of seconds")]
    [InlineData("hold Canvas/Play NaN", "t.script:1: hold Canvas/Play NaN: \"NaN\" is not a number of seconds")]
    [InlineData("mouse-move NaN 1", "t.script:1: mouse-move NaN 1: \"NaN 1\" is not a screen point X Y in pixels")]
    [InlineData("wait-frames 99999999999", "t.script:1: wait-frames 99999999999: \"99999999999\" is not a number of frames")]
    [InlineData("wait-frames -2", "t.script:1: wait-frames -2: \"-2\" is not a number of frames")]
    [InlineData("touch-down 1 10", "t.script:1: touch-down 1 10: expected touch-down ID X Y")]
    [InlineData("touch-up x 1 2", "t.script:1: touch-up x 1 2: \"x\" is not a touch id")]
    [InlineData("mouse-move 1 y", "t.script:1: mouse-move 1 y: \"1 y\" is not a screen point X Y in pixels")]
    [InlineData("mouse-down 4", "t.script:1: mouse-down 4: unknown mouse button \"4\" (left, right, middle or 0, 1, 2)")]
    [InlineData("mouse-up left 3", "t.script:1: mouse-up left 3: expected mouse-up BUTTON [X Y]")]
    [InlineData("key Hyper", "t.script:1: key Hyper: unknown key \"Hyper\"")]
    [InlineData("key-down 12", "t.script:1: key-down 12: unknown key \"12\"")]
    [InlineData("hold Canvas/Play", "t.script:1: hold Canvas/Play: expected hold PATH SECONDS")]
    [InlineData("press", "t.script:1: press: expected press PATH")]
    [InlineData("press-dialog", "t.script:1: press-dialog: expected press-dialog LABEL")]
    [InlineData("quit now", "t.script:1: quit now: expected quit with nothing after it")]
    public void A_bad_line_is_named_with_its_number_and_text(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("t.script", line));
        Assert.Equal(message, e.Message);
        // A comment, an empty line and a good command come first, so the bad line is the fourth;
        // only the prefix is compared, as the full text is checked above.
        var later = Assert.Throws<ScriptException>(() => Script.Parse("t.script", "# intro\n\nwait 1\n" + line));
        Assert.StartsWith("t.script:4: ", later.Message);
    }

    [Theory]
    [InlineData("wait 1e12", 1e12)]
    [InlineData("wait 2.5E-1", 0.25)]
    [InlineData("wait 0", 0.0)]
    [InlineData("hold Canvas/Play 1e3", 1000.0)]
    public void Seconds_may_be_written_with_an_exponent(string line, double seconds) =>
        Assert.Equal(seconds, Assert.Single(Script.Parse("t.script", line).Commands).Seconds);

    [Theory]
    [InlineData("key ")]
    [InlineData("jump ")]
    [InlineData("wait ")]
    public void A_long_line_is_cut_in_its_message(string start)
    {
        // With ten million characters, a message that repeated the whole line could not stay under
        // 400. It must keep the start of the line and say how many characters were left out.
        var line = start + new string('x', 10_000_000);
        var e = Assert.Throws<ScriptException>(() => Script.Parse("t.script", "quit\n" + line + " 1"));
        Assert.True(e.Message.Length < 400, $"the message is {e.Message.Length} characters long");
        Assert.StartsWith("t.script:2: " + start + "xxx", e.Message);
        Assert.Contains(" more characters)", e.Message);
    }
}
