using System.Globalization;
using System.Text;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>The column holds at most <see cref="CommandWidgetList.MAX_CARDS"/> cards, and says so.</summary>
public sealed class ColumnLimitTests
{
    private static void Fill(HudFixture level, int cards)
    {
        // Straight into the column, a frame for the lot: the child's way (a drag) is tried on the last one.
        for (var i = 0; i < cards; i++) level.list.InsertNewCommandWidget(GUIManager.CardTemplate(Forward, i), null, null);
        level.host.Step();
    }

    private static string FullLabel() => GameObject.Find("Column Full Label")?.GetComponent<UILabel>()?.text ?? "";

    [Theory]
    [InlineData("EN", "The column is full: 100 cards at most")]
    [InlineData("ES", "La columna está llena: 100 cartas como mucho")]
    public void A_full_column_refuses_a_card_from_the_palette_with_a_message_in_the_players_language(string language, string expected)
    {
        using var level = new HudFixture();
        Assert.True(GameLanguage.SwitchLanguage(language));
        Fill(level, CommandWidgetList.MAX_CARDS - 1);
        var button = level.PaletteButton(Forward);
        var into = level.Screen(level.list.transform.TransformPoint(new System.Numerics.Vector3(0f, -120f, 0f)));
        level.Drag(level.Screen(button.transform), into);
        Assert.Equal(CommandWidgetList.MAX_CARDS, level.list.commandCount);
        Assert.False(level.list.fullMessageShowing);

        // One more, by a drag and by the keys: neither makes a card, and the child is told why.
        level.Drag(level.Screen(button.transform), into);
        Assert.Equal(CommandWidgetList.MAX_CARDS, level.list.commandCount);
        Assert.True(level.list.fullMessageShowing);
        Assert.StartsWith(expected, FullLabel(), StringComparison.Ordinal);
        Assert.Contains(Log.Entries, e => e.Message == "The column is full: 100 cards at most.");
        button.GetComponent<PaletteKeys>()!.OnFocusKey(new UIKeyEvent(KeyCode.Return, '\0', UIKeyModifiers.None));
        Assert.Equal(CommandWidgetList.MAX_CARDS, level.list.commandCount);

        // It goes after a while; once a card is thrown away, a new one goes in again.
        level.host.StepSeconds(CommandWidgetList.FULL_MESSAGE_TIME + 0.2f);
        Assert.False(level.list.fullMessageShowing);
        level.Drag(level.Grip(level.list.widgets[0]), level.Screen(GameObject.Find("Trash Can")!.transform));
        Assert.Equal(CommandWidgetList.MAX_CARDS - 1, level.list.commandCount);
        level.Drag(level.Screen(button.transform), into);
        Assert.Equal(CommandWidgetList.MAX_CARDS, level.list.commandCount);
    }

    [Fact]
    public void A_kept_program_longer_than_the_column_brings_back_its_first_cards_and_says_so()
    {
        using var host = new HeadlessHost();
        // 5,000 cards, the most a kept file's size allows when written compactly; a Repeat at the cut reaches past it.
        var cards = new StringBuilder();
        for (var i = 0; i < 5000; i++)
        {
            if (i > 0) cards.Append(',');
            cards.Append(i == CommandWidgetList.MAX_CARDS - 2 ? "{\"kind\":\"Repeat\",\"value\":2,\"range\":50}" : string.Create(CultureInfo.InvariantCulture, $"{{\"kind\":\"Forward\",\"value\":{i % 90}}}"));
        }
        var text = "{\"format\":\"pirate-code-program\",\"version\":1,\"level\":4,\"cards\":[" + cards + "]}";
        Assert.True(Encoding.UTF8.GetByteCount(text) <= ProgramFile.MAX_BYTES);
        var path = ProgramStore.PathFor(4, "7");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        var commands = ProgramStore.Load(4, player: "7");
        Assert.Equal(CommandWidgetList.MAX_CARDS, commands.Count);
        Assert.Equal("Forward 0", commands[0].ToString());
        Assert.Equal(ECommandType.Repeat, commands[^2].type);
        Assert.Equal(1, commands[^2].range);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("5000 cards, more than the 100 the column holds; the first 100 were brought back", StringComparison.Ordinal));
    }
}
