using System.Collections;
using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// A command card in the program column: shows and edits its command's number, can be dragged to
/// another place, onto the trash can or onto the player's actor, flashes when it lands and glows
/// red while its command is carried out.
/// </summary>
public sealed class CommandWidget : GUICommandBase, IPressHandler
{
    /// <summary>Height of one card in list units.</summary>
    public const float HEIGHT = 48f;

    public static readonly Color EXECUTION_COLOR = new(1f, 0f, 0f, 0.5f);

    /// <summary>The mark of the card a stepped run carries out next: gold, unlike the red of the card being run.</summary>
    public static readonly Color STEP_COLOR = new(1f, 0.8f, 0f, 0.6f);

    public Command command = new();
    public UISprite? highlightSprite;
    public UIInput? valueInput;

    /// <summary>The palette button that made the card (run-time only).</summary>
    public CommandButton? commandButton;

    private int previousListIndex;
    private bool carried;
    private Sequence? fade;
    private static CommandWidget? current;

    static CommandWidget() => EngineState.RegisterReset(static () => current = null);

    /// <summary>The card that last had the execution highlight.</summary>
    public static CommandWidget? currentHighlighted => current;

    /// <summary>Whether the card is being carried by a touch.</summary>
    public bool isCarried => carried;

    protected override void Awake()
    {
        UpdateInputLabel();
        if (valueInput is not null) valueInput.onSubmit += OnSubmit;
    }

    public override void OnFirstEnable()
    {
        base.OnFirstEnable();
        Highlight();
    }

    /// <summary>The input shows the command's number in decimal.</summary>
    public void UpdateInputLabel()
    {
        if (valueInput is not null) valueInput.text = command.value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A whole number replaces the command's number; anything else is undone.</summary>
    public void OnSubmit(string text)
    {
        if (TryParseValue(text, out var v)) command.value = v;
        UpdateInputLabel();
    }

    /// <summary>The number rule of the value field: an optional sign and decimal digits that fit a whole number.</summary>
    public static bool TryParseValue(string? text, out int value)
        => int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    // ----- highlights -----

    /// <summary>Landing flash: the overlay shows at once and fades out over 0.5 s.</summary>
    public void Highlight()
    {
        if (highlightSprite is null) return;
        highlightSprite.alpha = 1f;
        FadeOverlay(0.5f);
    }

    public void ImmediateExecutionHighlight()
    {
        if (highlightSprite is null) return;
        highlightSprite.color = EXECUTION_COLOR;
        FadeOverlay(0.5f);
    }

    public void ExecutionHighlight()
    {
        ClearExecutionHighlight();
        current = this;
        StopFade();
        if (highlightSprite is not null) highlightSprite.color = EXECUTION_COLOR;
    }

    public static void ClearExecutionHighlight()
    {
        if (current == null) return;
        current!.StopFade();
        if (current.highlightSprite is not null) current.highlightSprite.color = new Color(1f, 1f, 1f, 0f);
    }

    /// <summary>Marks the card as the next one of a stepped run.</summary>
    public void StepMark()
    {
        StopFade();
        if (highlightSprite is not null) highlightSprite.color = STEP_COLOR;
    }

    public bool isStepMarked => highlightSprite is not null && highlightSprite.color == STEP_COLOR;

    public void ClearStepMark()
    {
        if (isStepMarked) highlightSprite!.color = new Color(1f, 1f, 1f, 0f);
    }

    /// <summary>Colours the bar of the card's Repeat handles by nesting depth: green, yellow-green, yellow…</summary>
    public void SetNestingLevel(int level)
    {
        foreach (var handle in gameObject.GetComponentsInChildren<RepeatRangeButton>(includeInactive: true))
            if (handle.commandRangeSprite is not null) handle.commandRangeSprite.color = NestingColor(level);
    }

    public static Color NestingColor(int level) => new(Math.Clamp(level * 0.5f, 0f, 1f), 1f, 0f, 1f);

    /// <summary>Card-local left and right ends of the gutter beside the card's face where the Repeat bars stand.</summary>
    public const float BAR_GUTTER_LEFT = -138f;
    public const float BAR_GUTTER_RIGHT = -116f;

    /// <summary>
    /// Places the bar of a Repeat card in the gutter beside the column: one lane per depth, side by
    /// side (the outermost on the left), as many lanes as the column's deepest nesting needs, and as
    /// long as the cards its block really holds (<paramref name="heldCards"/>: the range, cut where
    /// an enclosing block or the column ends).
    /// </summary>
    public void LayOutRangeBar(int level, int heldCards, int lanes)
    {
        lanes = Math.Max(1, lanes);
        var lane = (BAR_GUTTER_RIGHT - BAR_GUTTER_LEFT) / lanes;
        var width = MathF.Max(1.5f, MathF.Min(8f, lane - 2f));
        var x = BAR_GUTTER_LEFT + lane * (Math.Clamp(level, 0, lanes - 1) + 0.5f);
        foreach (var handle in gameObject.GetComponentsInChildren<RepeatRangeButton>(includeInactive: true))
        {
            var bar = handle.commandRangeSprite;
            if (bar is null) continue;
            var t = bar.transform;
            t.localPosition = new Vector3(x, t.localPosition.Y, t.localPosition.Z);
            // Each inner bar stops a little short of its block's end, so two blocks that end on the same card still show two ends.
            t.localScale = new Vector3(width, (Math.Max(0, heldCards) + 1) * HEIGHT - 2f * Math.Min(level, 4), t.localScale.Z);
        }
    }

    private void FadeOverlay(float duration)
    {
        StopFade();
        if (gameObject.activeInHierarchy) fade = StartSequence(FadeSequence(duration));
        else if (highlightSprite is not null) highlightSprite.alpha = 0f;
    }

    private void StopFade()
    {
        if (fade is not null) StopSequence(fade);
        fade = null;
    }

    private IEnumerator FadeSequence(float duration)
    {
        var sprite = highlightSprite!;
        var start = sprite.alpha;
        for (var t = 0f; t < duration; t += Time.deltaTime)
        {
            sprite.alpha = start * (1f - t / duration);
            yield return null;
        }
        sprite.alpha = 0f;
        fade = null;
    }

    // ----- touch -----

    /// <summary>Whether a ray from <paramref name="camera"/> through the last touch meets an object with the tag.</summary>
    public static bool OverObjectWithTag(string tag, Camera? camera)
    {
        if (camera == null) return false;
        var ray = camera!.ScreenPointToRay(UICamera.lastTouchPosition);
        foreach (var hit in Physics.RaycastAll(ray))
            if (Tagged(hit.collider.gameObject, tag) is not null) return true;
        return false;
    }

    /// <summary>The same through the HUD's widgets.</summary>
    public static bool OverObjectWithTag(string tag, UICamera? camera)
    {
        _ = camera;
        foreach (var go in UICamera.RaycastAll(UICamera.lastTouchPosition))
            if (Tagged(go, tag) is not null) return true;
        return false;
    }

    private static Camera? levelCamera => GameManager.gameCamera?.cachedCamera ?? Camera.main;

    public void OnPress(bool isDown)
    {
        var gui = GUIManager.existing;
        var list = gui?.commandWidgetList;
        if (list == null || list!.disableDrag) return;
        if (isDown)
        {
            if (gui!.commandButtonsGrid is not null) ChangeParent(gui.commandButtonsGrid.transform);
            previousListIndex = list.IndexOf(this);
            carried = true;
            list.RemoveCommandWidget(this);
            OnDrag(Vector2.Zero);
            return;
        }
        if (!carried) return;
        carried = false;
        var player = GameManager.player;
        if (OverObjectWithTag("Player", levelCamera))
        {
            ReturnToPlace(list);
            RunImmediately(command, this);
        }
        else if (OverObjectWithTag("Trashcan", gui!.uiCamera))
        {
            AudioManager.PlaySFX(ESfx.UI_Trash);
            GameObject.Destroy(gameObject);
        }
        else
        {
            if (list.insertIndex == -1)
            {
                ReturnToPlace(list);
            }
            else
            {
                ChangeParent(list.grid!.transform);
                if (highlightSprite is not null) highlightSprite.alpha = 1f;
                list.InsertComandWidgetAtIndex(list.insertIndex, this);
                list.CheckCommandsRange();
            }
            Highlight();
        }
        list.HideInsertMarker();
        if (player != null) player!.Highlight = false;
    }

    /// <summary>
    /// A card dropped (or sent with the keys) on the ship: the ship carries its command out at once,
    /// the card flashes and the play session notes it. Not while a program runs or the level ends.
    /// </summary>
    public static bool RunImmediately(Command command, CommandWidget? card)
    {
        var player = GameManager.player;
        var gm = GameObject.FindFirstObjectByType<GameManager>();
        if (GameManager.executingCommands || (gm != null && gm!.isEnding) || player == null) return false;
        card?.ImmediateExecutionHighlight();
        gm?.gameInfo?.SetGameInfo("Comando Inmediato  " + command.type + " " + command.value.ToString(CultureInfo.InvariantCulture));
        player!.ExecuteCommand(command);
        return true;
    }

    private void ReturnToPlace(CommandWidgetList list)
    {
        ChangeParent(list.grid!.transform);
        if (highlightSprite is not null) highlightSprite.alpha = 1f;
        list.InsertComandWidgetAtIndex(previousListIndex, this);
    }

    public override void OnDrag(Vector2 delta)
    {
        if (!carried) return;
        var player = GameManager.player;
        if (player != null) player!.Highlight = OverObjectWithTag("Player", levelCamera);
        base.OnDrag(delta);
    }

    /// <summary>Lets a press or drag on the card's number field edit it, not pick the card up; leaving the field keeps what was typed.</summary>
    public sealed class ValueField : Component, IPressHandler, IDragHandler, ISelectHandler, ICancelHandler
    {
        public CommandWidget? card;

        private bool cancelling;

        /// <summary>Escape while typing: the number stays what it was.</summary>
        public bool OnCancel()
        {
            if (card == null) return false;
            cancelling = true;
            try
            {
                if (UICamera.selectedObject == gameObject) UICamera.selectedObject = null;
            }
            finally
            {
                cancelling = false;
            }
            card!.UpdateInputLabel();
            return true;
        }

        public void OnPress(bool pressed) { }

        public void OnDragStart() { }

        public void OnDrag(Vector2 delta) { }

        public void OnDragEnd() { }

        /// <summary>The face of a field being typed in: dark, with light digits and the caret, unlike any card or a taken number.</summary>
        public static readonly Color OPEN_FACE = new(0.13f, 0.15f, 0.28f, 1f);
        public static readonly Color OPEN_TEXT = new(1f, 0.95f, 0.6f, 1f);

        private Color? closedFace;
        private Color? closedText;

        /// <summary>Whether the field shows its open face (being typed in, not yet taken).</summary>
        public bool looksOpen => GetComponent<UISprite>() is { } face && face.color == OPEN_FACE;

        /// <summary>On entering the field it starts empty for a fresh number; on leaving it, what was typed is taken (or undone).</summary>
        public void OnSelect(bool selected)
        {
            if (card == null || card!.valueInput is null) return;
            ShowOpen(selected);
            if (selected) card.valueInput.text = string.Empty;
            else if (cancelling) card.UpdateInputLabel();
            else card.OnSubmit(card.valueInput.text);
        }

        private void ShowOpen(bool open)
        {
            var face = GetComponent<UISprite>();
            var label = card!.valueInput!.label;
            if (open)
            {
                if (face is not null && face.color != OPEN_FACE) closedFace = face.color;
                if (label is not null && label.color != OPEN_TEXT) closedText = label.color;
                if (face is not null) face.color = OPEN_FACE;
                if (label is not null) label.color = OPEN_TEXT;
                return;
            }
            if (face is not null && closedFace is { } f) face.color = f;
            if (label is not null && closedText is { } t) label.color = t;
        }
    }
}
