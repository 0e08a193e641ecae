using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>A handle of a Repeat card: each press widens (or narrows) the block of cards it repeats.</summary>
public sealed class RepeatRangeButton : Component, IPressHandler, IDragHandler
{
    /// <summary>Change of range per press: positive widens the block, negative narrows it.</summary>
    public int modifyRangeBy = 1;

    public CommandWidget? commandWidget;

    /// <summary>The bar that shows the block; its vertical scale is (range + 1) · 48.</summary>
    public UISprite? commandRangeSprite;

    public void OnPress(bool isDown)
    {
        if (!isDown || commandWidget == null) return;
        var list = GUIManager.existing?.commandWidgetList;
        if (list == null) return;
        var index = list!.IndexOf(commandWidget!);
        if (index < 0) return;
        var n = list.commandCount;
        var c = commandWidget!.command;
        c.range = Math.Clamp(c.range + modifyRangeBy, 0, n - 1 - index);
        ResizeBar();
        CheckRange();
        list.SetNestingLevels();
    }

    /// <summary>Clamps the card's range again (it never reaches past the end of the list) and resizes the bar.</summary>
    public void CheckRange()
    {
        if (commandWidget == null) return;
        var list = GUIManager.existing?.commandWidgetList;
        var index = list?.IndexOf(commandWidget!) ?? -1;
        if (list != null && index >= 0)
        {
            var c = commandWidget!.command;
            c.range = Math.Clamp(c.range, 0, Math.Max(0, list!.commandCount - 1 - index));
        }
        ResizeBar();
    }

    private void ResizeBar()
    {
        if (commandRangeSprite is null || commandWidget == null) return;
        var s = commandRangeSprite.transform.localScale;
        commandRangeSprite.transform.localScale = new Vector3(s.X, (commandWidget!.command.range + 1) * CommandWidget.HEIGHT, s.Z);
    }

    // A drag that starts on a handle does not move the card.
    public void OnDragStart() { }

    public void OnDrag(Vector2 delta) { }

    public void OnDragEnd() { }
}
