/*
 * Checks how script text becomes a list of commands, with no world or session involved. One test
 * parses a script of valid lines and compares the whole list. The other feeds in malformed scripts
 * and checks that the exception names the line and the problem.
 */
using Quorvale.Desktop.Scripting;

namespace Quorvale.Desktop.Tests;

public class ScriptParserTests
{
    [Fact]
    public void Reads_every_command_and_skips_comments()
    {
        var cmds = ScriptParser.Parse("""
            # a demo
            tap DealBtn
            tap Cards#3   # the third card

            wait 1.5
            until ResultBar
            until Panel 2
            key Back
            shot /tmp/a b.png
            print DataMng.Chips
            quit
            tap DealBtn wait
            tap Cards#2 WAIT 3
            window 400x1000
            window Full
            """);
        // The lists are compared element by element, so a missing, extra or misplaced command
        // fails. On a tap, Seconds is the waiting time: a bare 'wait' gets the default time-out,
        // 'WAIT 3' gets 3 in spite of its capitals.
        Assert.Equal(new[]
        {
            new ScriptCommand(2, CommandKind.Tap, "DealBtn"),
            new ScriptCommand(3, CommandKind.Tap, "Cards", 3),
            new ScriptCommand(5, CommandKind.Wait, Seconds: 1.5f),
            new ScriptCommand(6, CommandKind.Until, "ResultBar", Seconds: ScriptParser.DefaultUntilTimeout),
            new ScriptCommand(7, CommandKind.Until, "Panel", Seconds: 2),
            new ScriptCommand(8, CommandKind.Key, "Back"),
            new ScriptCommand(9, CommandKind.Shot, "/tmp/a b.png"),
            new ScriptCommand(10, CommandKind.Print, "DataMng.Chips"),
            new ScriptCommand(11, CommandKind.Quit),
            new ScriptCommand(12, CommandKind.Tap, "DealBtn", Seconds: ScriptParser.DefaultUntilTimeout),
            new ScriptCommand(13, CommandKind.Tap, "Cards", 2, 3),
            new ScriptCommand(14, CommandKind.Window, "400x1000"),
            new ScriptCommand(15, CommandKind.Window, ScriptParser.FullScreen),
        }, cmds);
    }

    [Theory]
    [InlineData("tapp DealBtn", 1, "unknown command 'tapp'")]
    [InlineData("wait 1\nwait soon", 2, "not a number")]
    [InlineData("wait -2", 1, "not a number")]
    [InlineData("tap", 1, "'tap' wants")]
    [InlineData("tap Cards#0", 1, "counting from 1")]
    [InlineData("tap Cards#x", 1, "NAME#k")]
    [InlineData("until", 1, "'until' wants")]
    [InlineData("until A 1 2", 1, "'until' wants")]
    [InlineData("print Chips", 1, "TYPE.FIELD")]
    [InlineData("\n\nquit now", 3, "'quit' takes nothing")]
    [InlineData("shot", 1, "file path")]
    [InlineData("tap DealBtn soon", 1, "optional 'wait [SECONDS]'")]
    [InlineData("tap DealBtn wait never", 1, "not a number")]
    [InlineData("window 10x10", 1, "WIDTHxHEIGHT")]
    [InlineData("window", 1, "'window' wants")]
    public void Bad_lines_name_their_line(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(message, e.Message);
    }
}
