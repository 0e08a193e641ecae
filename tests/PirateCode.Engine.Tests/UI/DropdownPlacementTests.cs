/*
 * Opens a UIDropdown by tapping its box at several heights and with lists of several lengths, then
 * checks where each row lies and taps the last one to choose it.
 */
using PirateCode.Engine.UI;

namespace PirateCode.Engine.Tests.UI;

/// <summary>A long drop-down list stays on the screen wherever its box sits, so every entry can be tapped.</summary>
public sealed class DropdownPlacementTests
{
    /// <summary>
    /// At the row height of 52 set below, twelve entries need 624 units and twenty need 1040, more
    /// than a 720-unit screen holds in one column.
    /// </summary>
    public static TheoryData<string, float, int> Boxes => new()
    {
        // (case, box's y in root units, entries)
        { "near the top, a short list", 250f, 3 },
        { "near the top, twelve entries", 140f, 12 },
        { "low on the screen, twelve entries", -60f, 12 },
        { "in the middle, twenty entries", 0f, 20 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Every_entry_of_an_open_list_is_on_the_screen_and_takes_its_tap(string name, float y, int entries)
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        var go = UITestKit.Box("Dropdown", root.transform, new Vector2(0f, y), new Vector2(640f, 60f));
        var dropdown = go.AddComponent<UIDropdown>(d => d.rowHeight = 52f);
        dropdown.AddOptions(Enumerable.Range(1, entries).Select(i => "Entry " + i));
        host.Step();
        host.Tap(UITestKit.Px(0f, y));
        Assert.True(dropdown.isExpanded, name);
        host.Step();

        // Items with a negative index are not entries; sorting makes rows[^1] the last entry.
        var rows = go.GetComponentsInChildren<UIDropdownItem>().Where(i => i.index >= 0).OrderBy(i => i.index).ToList();
        Assert.Equal(entries, rows.Count);
        foreach (var row in rows)
        {
            var rect = row.GetComponent<UISprite>()!.screenRect;
            Assert.True(rect.yMin >= 0f && rect.yMax <= Screen.height, $"{name}: entry {row.index + 1} at {rect.yMin:0}..{rect.yMax:0}");
            // Screen y grows downwards and the box is 60 units high, so y + 30 is its top edge. A
            // row that only touches an edge passes.
            Assert.False(rect.yMax > UITestKit.Px(0f, y + 30f).Y && rect.yMin < UITestKit.Px(0f, y - 30f).Y, $"{name}: entry {row.index + 1} covers the box");
        }
        // The last entry takes its tap.
        var last = rows[^1].GetComponent<UISprite>()!.screenRect;
        host.Tap(new Vector2(last.x + last.width * 0.5f, last.y + last.height * 0.5f));
        // The value counts from zero: twelve entries give 11.
        Assert.Equal(entries - 1, dropdown.value);
        Assert.False(dropdown.isExpanded);
    }
}
