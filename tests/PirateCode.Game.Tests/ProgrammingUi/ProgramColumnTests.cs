/*
 * Exercises the program column through HudFixture, which supplies the level, its card list, the
 * ship and the reports. Cards come from a palette drag or straight from level.Add, then are
 * dragged, tapped or edited, and the tests check the resulting order, values, ranges and
 * positions. Slots are 48 units high and run downwards from the grid's origin, so the expected Y
 * values are negative multiples or halves of that step. Drops are told apart by where they end:
 * column, trash, ship or elsewhere.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

public sealed class ProgramColumnTests
{
    [Fact]
    public void TheChildsMainPathDragsForwardTypesThirtyAndReachesTheGoal()
    {
        using var level = new HudFixture();
        var goal = new GameObject("Goal") { tag = "Goal" };
        // The goal stands 20 ahead and the program says Forward 30, so the ship meets it before
        // the move is finished.
        goal.transform.position = new Vector3(0f, 0f, 20f);
        goal.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 2f, 0.5f));

        var button = level.PaletteButton(Forward);
        // A point 10 below the grid's origin, inside the first slot of the empty column.
        var target = level.Screen(level.list.grid!.transform.TransformPoint(new Vector3(0f, -10f, 0f)));
        level.Drag(level.Screen(button.transform), target);
        Assert.Equal(1, level.list.commandCount);
        var card = level.list.widgets[0];
        Assert.Equal(Forward, card.command.type);
        Assert.False(level.list.insertMarkerShowing);

        level.host.Tap(level.Screen(card.valueInput!.transform));
        level.host.Type("30");
        var play = GameObject.Find("Play Button")!;
        level.host.Tap(level.Screen(play.transform));
        // No Enter was typed: tapping play is enough for the number in the field to reach the
        // command.
        Assert.Equal(30, card.command.value);
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Goal Found", 600), "the ship did not reach the goal");
        Assert.Contains(level.reports, r => r.Contains("Forward  30", StringComparison.Ordinal));
    }

    [Fact]
    public void InsertsNameTheCardsInOrderAndGrowTheBackground()
    {
        using var level = new HudFixture();
        level.Add(Forward, 1);
        level.Add(TurnLeft, 90);
        level.Add(Forward, 2);
        Assert.Equal(["CommandWidget 000", "CommandWidget 001", "CommandWidget 002"], level.list.widgets.Select(w => w.gameObject.name));
        Assert.Equal(200f, level.list.scrollBackground!.transform.localScale.Y);
        // Card i sits at -48 * i.
        Assert.Equal([0f, -48f, -96f], level.list.widgets.Select(w => w.transform.localPosition.Y));
        Assert.Equal("Forward 1,TurnLeft 90,Forward 2", string.Join(',', level.list.GetCommandList()));
    }

    /// <summary>
    /// With five cards at 0, -48, -96, -144 and -192, a point at -100 is just past the third,
    /// giving index 3. The marker lies half a slot above the new place: -(3 * 48 - 24) = -120. Far
    /// below the column the index stops at 5, the card count, with the marker at -216. Beside or
    /// above the column the index is -1 and no marker shows.
    /// </summary>
    [Theory]
    [InlineData(200f, -100f, -1, false, 0f)]
    [InlineData(0f, -100f, 3, true, -120f)]
    [InlineData(0f, -1000f, 5, true, -216f)]
    [InlineData(0f, 40f, -1, false, 0f)]
    public void TheInsertionIndexAndMarkerFollowTheDragPoint(float x, float y, int index, bool shown, float markerY)
    {
        using var level = new HudFixture();
        for (var i = 0; i < 5; i++) level.Add(Forward, i);
        level.list.SetInsertCoords(level.list.grid!.transform.TransformPoint(new Vector3(x, y, 0f)));
        Assert.Equal(index, level.list.insertIndex);
        Assert.Equal(shown, level.list.insertMarkerShowing);
        if (shown) Assert.Equal(markerY, level.list.insertMarkerLocalPosition.Y, 3);
    }

    [Fact]
    public void RepeatBarsAreColouredByNestingDepth()
    {
        using var level = new HudFixture();
        var outer = level.Add(Repeat, 2);
        var inner = level.Add(Repeat, 3);
        level.Add(Forward, 1);
        level.Add(Forward, 2);
        // The outer block covers the three cards after it, including the inner Repeat, which
        // covers one. Ranges set directly on the commands need the SetNestingLevels call before
        // the bars are read.
        outer.command.range = 3;
        inner.command.range = 1;
        level.list.SetNestingLevels();
        Color Bar(CommandWidget w) => w.GetComponentInChildren<RepeatRangeButton>()!.commandRangeSprite!.color;
        Assert.Equal(new Color(0f, 1f, 0f, 1f), Bar(outer));
        Assert.Equal(new Color(0.5f, 1f, 0f, 1f), Bar(inner));
    }

    [Fact]
    public void RangeHandlesClampToTheEndOfTheList()
    {
        using var level = new HudFixture();
        level.Add(Forward, 1);
        var repeat = level.Add(Repeat, 2);
        level.Add(Forward, 1);
        level.Add(Forward, 1);
        level.Add(Forward, 1);
        var plus = repeat.GetComponentsInChildren<RepeatRangeButton>().First(r => r.modifyRangeBy > 0);
        var minus = repeat.GetComponentsInChildren<RepeatRangeButton>().First(r => r.modifyRangeBy < 0);
        // Six taps, but only three cards follow the Repeat, so the range stops at 3.
        for (var i = 0; i < 6; i++) level.host.Tap(level.Screen(plus.transform));
        Assert.Equal(3, repeat.command.range);
        // The bar spans the Repeat's own slot and its block: 48 * (3 + 1) = 192. With range 0 it
        // is 48.
        Assert.Equal(192f, plus.commandRangeSprite!.transform.localScale.Y);
        for (var i = 0; i < 5; i++) level.host.Tap(level.Screen(minus.transform));
        Assert.Equal(0, repeat.command.range);
        Assert.Equal(48f, plus.commandRangeSprite.transform.localScale.Y);

        var last = level.Add(Repeat, 2);
        last.GetComponentsInChildren<RepeatRangeButton>().First(r => r.modifyRangeBy > 0).OnPress(true);
        // Nothing follows the last card, so its range cannot grow from 0.
        Assert.Equal(0, last.command.range);
    }

    /// <summary>
    /// Text that is not a whole number leaves the old 7 in place, as does 99999999999, which
    /// exceeds the int maximum of 2147483647. Negative numbers are accepted.
    /// </summary>
    [Theory]
    [InlineData("abc", 7)]
    [InlineData("12", 12)]
    [InlineData("-5", -5)]
    [InlineData("", 7)]
    [InlineData("99999999999", 7)]
    [InlineData("3.5", 7)]
    public void TheNumberFieldTakesWholeNumbersOnly(string typed, int expected)
    {
        using var level = new HudFixture();
        var card = level.Add(Forward, 7);
        card.OnSubmit(typed);
        Assert.Equal(expected, card.command.value);
        // Refused text is also replaced in the field, so the field and the command agree.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), card.valueInput!.text);
    }

    [Fact]
    public void ACardDroppedOutsideGoesBackAndOneDroppedOnTheTrashIsGone()
    {
        using var level = new HudFixture();
        level.Add(Forward, 1);
        var moved = level.Add(TurnLeft, 90);
        level.Add(Forward, 3);
        // Far to the right, over the sea away from the ship.
        level.Drag(level.Grip(moved), new Vector2(1000f, 650f));
        // The card must regain its index, its numbered name and its parent, since a drag could
        // disturb any of them.
        Assert.Equal(1, level.list.IndexOf(moved));
        Assert.Equal("CommandWidget 001", moved.gameObject.name);
        Assert.Same(level.list.grid!.transform, moved.transform.parent);

        var trash = GameObject.FindWithTag("Trashcan")!;
        level.Drag(level.Grip(moved), level.Screen(trash.transform));
        // One step passes before the card is checked as destroyed.
        level.host.Step();
        Assert.True(moved == null);
        Assert.Equal("Forward 1,Forward 3", string.Join(',', level.list.GetCommandList()));
    }

    [Fact]
    public void ACardDroppedOnTheShipIsCarriedOutAtOnceAndStaysInPlace()
    {
        using var level = new HudFixture();
        level.Add(TurnLeft, 90);
        var card = level.Add(Forward, 3);
        level.Drag(level.Grip(card), level.ShipOnScreen());
        Assert.Equal(1, level.list.IndexOf(card));
        Assert.Equal(["Comando Inmediato  Forward 3"], level.reports);
        Assert.Equal(CommandWidget.EXECUTION_COLOR.r, card.highlightSprite!.color.r);
        level.host.StepSeconds(1f);
        // The ship goes 3 straight ahead, which shows that the TurnLeft card before the dropped
        // one was not run.
        Assert.Equal(3f, level.ship.transform.position.Z, 2);
        Assert.False(GameManager.executingCommands);
    }

    [Fact]
    public void ACardDroppedOnTheShipDuringARunOnlyGoesBack()
    {
        using var level = new HudFixture();
        var card = level.Add(Forward, 3);
        // The long second move keeps the program running while the first card is dragged.
        level.Add(Forward, 20);
        level.manager.ExecuteCommands();
        level.host.Step(3);
        Assert.True(GameManager.executingCommands);
        level.Drag(level.Grip(card), level.ShipOnScreen());
        Assert.Equal(0, level.list.IndexOf(card));
        Assert.DoesNotContain(level.reports, r => r.StartsWith("Comando Inmediato", StringComparison.Ordinal));
    }

    [Fact]
    public void APaletteButtonReleasedAwayFromTheColumnMakesNoCard()
    {
        using var level = new HudFixture();
        var button = level.PaletteButton(Forward);
        var home = button.transform.localPosition;
        level.Drag(level.Screen(button.transform), new Vector2(900f, 400f));
        Assert.Equal(0, level.list.commandCount);
        // The abandoned drag must also leave no insertion point behind, and the button returns to
        // its place in the palette.
        Assert.Equal(-1, level.list.insertIndex);
        Assert.Equal(home, button.transform.localPosition);
    }
}
