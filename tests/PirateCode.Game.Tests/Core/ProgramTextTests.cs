/*
 * Checks the text form of programs by parsing and formatting them, and by the errors that bad text
 * raises. A bracketed Repeat becomes a flat list in which the Repeat's range counts the commands
 * inside its brackets.
 */
using Xunit;

namespace PirateCode.Game.Tests.Core;

public class ProgramTextTests
{
    /// <summary>
    /// The second text of each row is the normal form: command names get their proper case and
    /// spacing is made even. A Repeat without brackets stays without them.
    /// </summary>
    [Theory]
    [InlineData("Forward 30", "Forward 30")]
    [InlineData("forward 30,  turnright 90 , FIRE 20", "Forward 30, TurnRight 90, Fire 20")]
    [InlineData("Forward 30, Repeat 4 (TurnRight 90, Forward 10), Fire 20", "Forward 30, Repeat 4 (TurnRight 90, Forward 10), Fire 20")]
    [InlineData("Repeat 2 (TurnRight 90, Repeat 2 (Forward 1))", "Repeat 2 (TurnRight 90, Repeat 2 (Forward 1))")]
    [InlineData("Repeat 3, Forward -10, TurnLeft 0, Attack 0", "Repeat 3, Forward -10, TurnLeft 0, Attack 0")]
    [InlineData("", "")]
    public void ProgramsRoundTripThroughTheirText(string text, string formatted)
        => Assert.Equal(formatted, ProgramText.Format(ProgramText.Parse(text)));

    [Fact]
    public void ABracketedRepeatCoversEveryCommandWrittenInside()
    {
        var p = ProgramText.Parse("Repeat 2 (TurnRight 90, Repeat 2 (Forward 1)), Fire 5");
        // The outer Repeat counts TurnRight, the inner Repeat and its Forward, hence 3; the inner
        // one counts only Forward. Fire lies outside both.
        Assert.Equal([3, 0, 1, 0, 0], p.Select(c => c.range));
        Assert.Equal(ECommandType.Fire, p[^1].type);
    }

    /// <summary>
    /// The number in the last row is whole but too large for an int, so it gets the same message as
    /// a missing one.
    /// </summary>
    [Theory]
    [InlineData("Sail 30", "Unknown command 'Sail'")]
    [InlineData("Forward", "needs a whole number")]
    [InlineData("Forward 30 Fire 2", "Expected ','")]
    [InlineData("Repeat 2 (Forward 1", "Missing ')'")]
    [InlineData("Repeat 2 ()", "at least one command")]
    [InlineData("Forward 99999999999", "needs a whole number")]
    public void BadTextSaysWhatAndWhere(string text, string message)
    {
        var e = Assert.Throws<ProgramText.ParseException>(() => ProgramText.Parse(text));
        Assert.Contains(message, e.Message);
        Assert.Contains("at character", e.Message);
    }
}
