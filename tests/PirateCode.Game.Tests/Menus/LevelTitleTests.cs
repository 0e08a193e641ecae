/*
 * Gives the level HUD's name label titles of three lengths, runs the game's fitting on each and
 * checks the line count, the cut flag and the ellipsis, then that the fitted label still lies
 * between its neighbours.
 */
using PirateCode.Engine.UI;
using PirateCode.Game.Tests.ProgrammingUi;

namespace PirateCode.Game.Tests.Menus;

public sealed class LevelTitleTests
{
    [Theory]
    [InlineData("Isla", 1, false)]
    [InlineData("La isla de los cangrejos que bailan bajo la luna", 2, false)]
    [InlineData("La isla de los cangrejos que bailan bajo la luna llena mientras los loros cantan canciones de piratas viejos", 2, true)]
    public void The_level_title_takes_two_lines_at_most_and_a_longer_one_ends_with_the_ellipsis(string title, int maxLines, bool cut)
    {
        using var level = new HudFixture();
        var label = level.gui.levelNameLabel!;
        label.text = title;
        GUIManager.FitLevelName(label);
        Assert.InRange(label.Lines.Count, 1, maxLines);
        Assert.Equal(cut, label.isCut);
        Assert.Equal(cut, label.processedText.EndsWith(UILabel.ELLIPSIS, StringComparison.Ordinal));
        // It stays on its board, clear of the level's number above and its goal below.
        var number = level.gui.levelNumberLabel!;
        var goal = level.gui.levelGoalLabel!;
        // Positions are label centres with y growing upwards, so an edge is y plus or minus half
        // the height. The goal's top comes from one line of its font, and each check allows half a
        // unit of overlap.
        var nameY = label.transform.localPosition.Y;
        Assert.True(nameY + label.height / 2f <= number.transform.localPosition.Y - number.height / 2f + 0.5f, "the title runs into the level's number");
        Assert.True(nameY - label.height / 2f >= goal.transform.localPosition.Y + goal.fontSize * UILabel.LINE_HEIGHT / 2f - 0.5f, "the title runs into the goal");
    }
}
