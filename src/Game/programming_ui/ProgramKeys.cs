using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The keys of a card in the program column, while it has the focus: Enter types its number (Enter
/// again takes it, Escape gives it up), a digit starts typing with that digit, Shift+Enter sends it
/// to the ship, Alt+Up/Down moves it, Up/Down go to the card above or below, Delete removes it, and
/// + and − widen or narrow a Repeat's block.
/// </summary>
public sealed class CardKeys : Component, IFocusKeyHandler, IFocusHandler
{
    public CommandWidget? card;

    /// <summary>Left from a card goes on to the palette.</summary>
    protected override void Start()
    {
        if (GetComponent<UIFocusable>() is { } f) f.sidewaysTo = ["palette"];
    }

    private char pendingDigit;
    private int pendingFrame = -1;

    private CommandWidgetList? list => GUIManager.existing?.commandWidgetList;

    public void OnFocus(bool focused)
    {
        if (!focused || card == null || list == null) return;
        list!.keyboardCursor = card;
        list.ScrollIntoView(card!);
    }

    public bool OnFocusKey(UIKeyEvent e)
    {
        var column = list;
        if (card == null || column == null) return false;
        var index = column!.IndexOf(card!);
        if (index < 0) return false;
        switch (e.key)
        {
            case KeyCode.Return when e.shift:
                CommandWidget.RunImmediately(card!.command, card);
                return true;
            case KeyCode.Return or KeyCode.Space when !e.control && !e.alt:
                StartTyping('\0');
                return true;
            case KeyCode.UpArrow or KeyCode.DownArrow when e.alt:
                {
                    if (column.disableDrag) return true;
                    var to = index + (e.key == KeyCode.UpArrow ? -1 : 1);
                    if (column.MoveCommandWidget(card!, to)) column.ScrollIntoView(card!);
                    return true;
                }
            case KeyCode.UpArrow or KeyCode.DownArrow when !e.control:
                {
                    var to = index + (e.key == KeyCode.UpArrow ? -1 : 1);
                    if (to < 0 || to >= column.commandCount) return false;
                    var next = column.widgets[to];
                    column.ScrollIntoView(next);
                    UIFocus.Focus(next.gameObject);
                    return true;
                }
            // Only Delete throws a card away: Backspace, pressed to fix a number, must not.
            case KeyCode.Delete:
                if (column.disableDrag) return true;
                Remove(column, index);
                return true;
        }
        if (e.key != KeyCode.None) return false;
        if (char.IsAsciiDigit(e.character))
        {
            StartTyping(e.character);
            return true;
        }
        if (e.character is '+' or '=' or '-')
        {
            if (card!.command.type != ECommandType.Repeat) return e.character != '=';
            var widen = e.character != '-';
            foreach (var handle in card.GetComponentsInChildren<RepeatRangeButton>())
            {
                if (handle.modifyRangeBy > 0 != widen) continue;
                handle.OnPress(true);
                break;
            }
            return true;
        }
        return false;
    }

    private void StartTyping(char digit)
    {
        var input = card!.valueInput;
        if (input is null) return;
        UICamera.selectedObject = input.gameObject;
        pendingDigit = digit;
        pendingFrame = Time.frameCount;
    }

    /// <summary>The digit that started the typing is in the field, whichever ran first this frame: the field or the keys.</summary>
    protected override void LateUpdate()
    {
        if (pendingFrame != Time.frameCount) return;
        pendingFrame = -1;
        var input = card?.valueInput;
        if (pendingDigit != '\0' && input is not null && input.isSelected && input.text.Length == 0) input.text = pendingDigit.ToString();
    }

    private void Remove(CommandWidgetList column, int index)
    {
        // The focus goes to the card that takes its place, or the one above, or the palette.
        var count = column.commandCount;
        var next = index + 1 < count ? column.widgets[index + 1] : index > 0 ? column.widgets[index - 1] : null;
        column.RemoveCommandWidget(card!);
        AudioManager.PlaySFX(ESfx.UI_Trash);
        GameObject.Destroy(card!.gameObject);
        if (next != null)
        {
            UIFocus.Focus(next!.gameObject);
        }
        else
        {
            column.keyboardCursor = null;
            var first = GUIManager.existing?.commandButtonsGrid?.GetComponentInChildren<CommandButton>();
            UIFocus.Focus(first?.gameObject);
        }
    }
}

/// <summary>
/// The keys of a palette card, while it has the focus: Enter (or Space) puts a new card after the
/// column's focused card (the end of an empty column) and that new card becomes the place of the
/// next one; Shift+Enter sends the command to the ship at once.
/// </summary>
public sealed class PaletteKeys : Component, IFocusKeyHandler
{
    public CommandButton? button;

    /// <summary>Right from a palette card goes on to the column.</summary>
    protected override void Start()
    {
        if (GetComponent<UIFocusable>() is { } f) f.sidewaysTo = ["column"];
    }

    public bool OnFocusKey(UIKeyEvent e)
    {
        if (button == null || !e.isActivate) return false;
        if (e.shift)
        {
            if (e.key == KeyCode.Return) CommandWidget.RunImmediately(new Command(button!.commandType, button.startValue), null);
            return true;
        }
        var column = GUIManager.existing?.commandWidgetList;
        if (column == null || button!.commandWidgetTemplate is null) return true;
        var cursor = column!.keyboardCursor;
        var at = cursor != null && column.IndexOf(cursor!) is var i && i >= 0 ? i + 1 : column.commandCount;
        var made = column.InsertNewCommandWidgetAt(at, button.commandWidgetTemplate, button);
        if (made != null)
        {
            column.CheckCommandsRange();
            column.keyboardCursor = made;
            column.ScrollIntoView(made!);
        }
        return true;
    }
}
