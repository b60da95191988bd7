/*
 * Checks how InputScript turns the text of an input script into a list of commands, and how it
 * reports text it can't read. The first test parses many command forms at once and inspects the
 * resulting fields, the theory feeds in one bad line at a time and matches the message, and the
 * last test goes through a file on disk. Nothing is played here, so a condition word such as
 * screen parses without anyone having registered it.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Scripting;

public class InputScriptTests
{
    [Fact]
    public void EveryCommandIsReadWithItsLineNumber()
    {
        var script = InputScript.Parse("""
            # a comment

              wait 3.8
            click PlayButton   # trailing comments are dropped
            tap 640 360
            drag 100 600 300 600 0.5
            key down Up
            KEY UP up
            key tap z
            stick 0.0 -1
            expect scene 1
            expect pref LEVEL 2
            expect active Name true
            expect text Timer 01:29  # not a comment: part of the text
            wait until screen LEVEL_COMPLETE within 120
            wait until text Status Two words within 2.5
            """, "play.script");
        var c = script.Commands;
        Assert.Equal(14, c.Count);
        Assert.Equal((ScriptCommandKind.Wait, 3, 3.8f), (c[0].Kind, c[0].Line, c[0].Seconds));
        Assert.Equal(("PlayButton", "click PlayButton"), (c[1].Name, c[1].Source));
        Assert.Equal(new Vector2(640, 360), c[2].From);
        Assert.Equal((new Vector2(100, 600), new Vector2(300, 600), 0.5f), (c[3].From, c[3].To, c[3].Seconds));
        Assert.Equal((ScriptCommandKind.KeyDown, Key.Up), (c[4].Kind, c[4].Key));
        // Written as "KEY UP up" in the script, so command words and key names must match whatever
        // their case.
        Assert.Equal((ScriptCommandKind.KeyUp, Key.Up), (c[5].Kind, c[5].Key));
        Assert.Equal((ScriptCommandKind.KeyTap, Key.Z), (c[6].Kind, c[6].Key));
        Assert.Equal(new Vector2(0, -1), c[7].Stick);
        Assert.Equal("scene", c[8].Condition!.Word);
        Assert.Equal(new[] { "1" }, c[8].Condition!.Args);
        Assert.Equal(new[] { "LEVEL", "2" }, c[9].Condition!.Args);
        Assert.Equal(new[] { "Name", "true" }, c[10].Condition!.Args);
        // The text after the object name stays one argument with its double space, which splitting
        // on spaces and joining again would shrink to one.
        Assert.Equal(new[] { "Timer", "01:29  # not a comment: part of the text" }, c[11].Condition!.Args);
        Assert.Equal((ScriptCommandKind.WaitUntil, "screen", 120f), (c[12].Kind, c[12].Condition!.Word, c[12].Seconds));
        // The closing "within 2.5" has to come off before the text is taken, or it would end up in
        // the second argument.
        Assert.Equal(new[] { "Status", "Two words" }, c[13].Condition!.Args);
        Assert.Equal(16, c[13].Line);
    }

    /// <summary>
    /// A plain enum parse would accept the numeral in "key down 5", so key names need a stricter
    /// check than Enum.TryParse gives.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait abc", "'abc' is not a number")]
    [InlineData("wait 1.5.2", "'1.5.2' is not a number")]
    [InlineData("wait NaN", "'NaN' is not a number")]
    [InlineData("wait -1", "cannot be negative")]
    [InlineData("wait 1 2", "'wait' takes a number of seconds")]
    [InlineData("click", "'click' takes a button's object name")]
    [InlineData("tap 1", "'tap' takes x and y")]
    [InlineData("tap 1 y", "'y' is not a number")]
    [InlineData("drag 1 2 3 4", "'drag' takes x1 y1 x2 y2 seconds")]
    [InlineData("key press A", "'key' takes down, up or tap")]
    [InlineData("key down Foo", "unknown key 'Foo'")]
    [InlineData("key down 5", "unknown key '5'")]
    [InlineData("key down Count", "unknown key 'Count'")]
    [InlineData("stick 2 0", "within -1..1")]
    [InlineData("expect", "'expect' needs a condition")]
    [InlineData("expect scene x", "'scene' takes a build index")]
    [InlineData("expect pref LEVEL two", "'pref' takes a key and an integer")]
    [InlineData("expect active Panel maybe", "'active' takes an object name and true or false")]
    [InlineData("expect text", "'text' needs an object name")]
    [InlineData("wait until scene 1", "needs 'within SECONDS' at the end")]
    [InlineData("wait until within 3", "needs a condition")]
    [InlineData("wait until scene 1 within soon", "'soon' is not a number")]
    public void BadLinesAreReportedWithFileAndLine(string line, string why)
    {
        // The bad line sits between a comment and a valid command, so the expected line number is
        // 2 in each case.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("# first\n" + line + "\nwait 1", "bad.script"));
        Assert.StartsWith("bad.script:2: ", e.Message);
        Assert.Contains(why, e.Message);
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void AFileIsReadWithItsPathInTheMessages()
    {
        // ThrowsAny also accepts derived types, such as the DirectoryNotFoundException that .NET
        // throws for a missing folder.
        Assert.ThrowsAny<IOException>(() => InputScript.Load("/nonexistent/dir/x.script"));
        var path = Path.Combine(Path.GetTempPath(), "ridgehaul-" + Guid.NewGuid().ToString("N") + ".script");
        // Windows line ends are used on purpose: a carriage return left on the last line would
        // show up inside the quotes and break the exact match below.
        File.WriteAllText(path, "wait 1\r\nclick PlayButton\r\nwait x\r\n");
        try
        {
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Equal($"{path}:3: 'x' is not a number (seconds)", e.Message);
        }
        finally { File.Delete(path); }
    }
}
