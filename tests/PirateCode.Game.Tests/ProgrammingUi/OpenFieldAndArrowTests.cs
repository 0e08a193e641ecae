using PirateCode.Engine;
using PirateCode.Engine.UI;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>What tells a child a number is still being typed, and the arrows between the palette and the column.</summary>
public sealed class OpenFieldAndArrowTests
{
    private static string? Focused => UIFocus.focused?.name;

    private static CommandWidget.ValueField Field(CommandWidget card) => card.valueInput!.GetComponent<CommandWidget.ValueField>()!;

    [Theory]
    [InlineData("tap")]    // opened by a tap, taken with Enter
    [InlineData("keys")]   // opened with Enter on the focused card, taken with Enter
    public void An_open_number_field_wears_its_own_face_and_caret_until_the_number_is_taken(string how)
    {
        using var level = new HudFixture();
        var card = level.Add(TurnLeft, 90);
        var face = card.valueInput!.GetComponent<UISprite>()!;
        var closed = face.color;
        if (how == "tap") level.host.Tap(level.Screen(card.valueInput.transform));
        else
        {
            UIFocus.Focus(card.gameObject, showRing: true);
            level.Key(KeyCode.Return);
        }
        Assert.True(card.valueInput.isSelected);
        Assert.True(Field(card).looksOpen);
        Assert.Equal(CommandWidget.ValueField.OPEN_FACE, face.color);
        level.Char('4');
        level.Char('5');
        // The caret stands after the digits while the field is open (it blinks: one of two half-seconds).
        var shown = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            level.host.Step();
            shown.Add(card.valueInput.label!.text);
        }
        Assert.Contains("45|", shown);
        Assert.Equal(90, card.command.value);   // not taken yet

        level.Key(KeyCode.Return);
        Assert.False(card.valueInput.isSelected);
        Assert.False(Field(card).looksOpen);
        Assert.Equal(closed, face.color);
        Assert.Equal("45", card.valueInput.label!.text);
        Assert.Equal(45, card.command.value);
    }

    [Fact]
    public void Right_from_the_palette_reaches_the_column_and_left_comes_back()
    {
        using var level = new HudFixture();
        level.Add(Forward, 10);
        level.Add(TurnLeft, 90);
        level.Add(Forward, 20);
        level.Key(KeyCode.Tab);
        Assert.Equal("00 Forward", Focused);
        level.Key(KeyCode.DownArrow);
        Assert.Equal("01 TurnLeft", Focused);

        level.Key(KeyCode.RightArrow);
        Assert.Same(level.list.widgets[2].gameObject, UIFocus.focused);  // the card nearest level with it
        level.Key(KeyCode.UpArrow);
        Assert.Same(level.list.widgets[1].gameObject, UIFocus.focused);  // up and down stay in the column
        level.Key(KeyCode.LeftArrow);
        Assert.StartsWith("0", Focused, StringComparison.Ordinal);         // back on a palette card
        Assert.NotNull(UIFocus.focused!.GetComponent<CommandButton>());
    }
}
