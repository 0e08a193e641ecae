using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;

namespace Vorla.Framework.UI;

/// <summary>Shows a platform text in a label of the toolkit (the target of <see cref="VorlaLocalize"/>).</summary>
public sealed class PlatformLabelText : Component, ILocalizedTextTarget
{
    public string text
    {
        set
        {
            var label = GetComponent<UILabel>();
            if (label is null) return;
            label.supportEncoding = false;
            label.text = value;
        }
    }
}

/// <summary>Small builders for the platform panels: frames, labels, big buttons with icons, fields, boxes, lists.</summary>
internal static class PlatformUIKit
{
    public static readonly Color ink = PlatformSprites.ink;

    public static GameObject Child(Transform parent, string name, Vector2 at = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at, 0f);
        return go;
    }

    public static UISprite Sprite(Transform parent, string name, string sprite, Vector2 size, Vector2 at, Color color, int depth, UISpriteType type = UISpriteType.Simple)
    {
        var go = Child(parent, name, at);
        return go.AddComponent<UISprite>(s =>
        {
            s.atlas = PlatformSprites.atlas;
            s.spriteName = sprite;
            s.size = size;
            s.color = color;
            s.depth = depth;
            s.type = type;
        });
    }

    /// <summary>A label; with a key it is filled from the platform store and follows language switches.</summary>
    public static UILabel Label(Transform parent, string name, Vector2 at, float fontSize, Color color, int depth, string? key, string sheet, float width,
        float height = 0f, TextAlignment alignment = TextAlignment.MiddleCenter, UILabelOverflow overflow = UILabelOverflow.ShrinkContent)
    {
        var go = Child(parent, name, at);
        var label = go.AddComponent<UILabel>(l =>
        {
            l.fontSize = fontSize;
            l.color = color;
            l.depth = depth;
            l.size = new Vector2(width, height > 0f ? height : fontSize * 1.5f);
            l.alignment = alignment;
            l.overflow = overflow;
            l.supportEncoding = false;
        });
        if (key is not null)
        {
            go.AddComponent<PlatformLabelText>();
            go.AddComponent<VorlaLocalize>(l => { l.key = key; l.sheet = sheet; });
        }
        return label;
    }

    /// <summary>The panel's frame under a canvas group (the alert reaches it), with a title and the content group.</summary>
    public static (GameObject panel, GameObject content) Frame(Transform parent, string name, Vector2 size, string titleKey, string sheet, int depth)
    {
        var go = Child(parent, name);
        go.AddComponent<UIPanel>(p => p.depth = depth);
        go.AddComponent<UICanvasGroup>();
        var content = Child(go.transform, name + " Content");
        var frame = content.AddComponent<UISprite>(s =>
        {
            s.atlas = PlatformSprites.atlas;
            s.spriteName = PlatformSprites.PANEL;
            s.type = UISpriteType.Sliced;
            s.size = size;
            s.depth = 0;
        });
        content.AddComponent<UIBoxCollider>();
        var band = Sprite(content.transform, "Title Band", PlatformSprites.BUTTON, new Vector2(size.X * 0.7f, 64f), new Vector2(0f, size.Y * 0.5f), PlatformSprites.magenta, 1, UISpriteType.Sliced);
        Label(band.transform, "Title", Vector2.Zero, 32f, Color.white, 2, titleKey, sheet, size.X * 0.66f, 52f);
        _ = frame;
        return (go, content);
    }

    /// <summary>A big rounded button with an icon and a caption, its pop of scale and its click.</summary>
    public static UIButton BigButton(Transform parent, string name, Vector2 at, Vector2 size, Color color, string icon, string key, string sheet, int depth = 3)
    {
        var bg = Sprite(parent, name, PlatformSprites.BUTTON, size, at, color, depth, UISpriteType.Sliced);
        var go = bg.gameObject;
        go.AddComponent<UIBoxCollider>();
        // A button that cannot act yet is plainly grey and pale, not just a darker shade of its colour.
        var button = go.AddComponent<UIButton>(b => { b.tweenTarget = bg; b.duration = 0.1f; b.disabledColor = new Color(0.55f, 0.55f, 0.6f, 0.55f); });
        // A held button swells at most 8 px on each side, so it never grows over its neighbour.
        var swell = 1f + MathF.Min(0.125f, 16f / MathF.Max(size.X, 1f));
        go.AddComponent<ButtonScale>(b => b.to = new Vector3(swell, swell, swell));
        go.AddComponent<ButtonSound>(s => s.audioClip = PlatformSounds.click);
        go.AddComponent<UIFocusable>();
        var iconSize = MathF.Min(size.Y - 18f, 48f);
        var hasCaption = key.Length > 0;
        var iconX = hasCaption ? -size.X * 0.5f + iconSize * 0.5f + 18f : 0f;
        Sprite(go.transform, "Icon", icon, new Vector2(iconSize, iconSize), new Vector2(iconX, 0f), Color.white, depth + 1);
        if (hasCaption)
        {
            var captionWidth = size.X - iconSize - 44f;
            Label(go.transform, "Caption", new Vector2(iconX + iconSize * 0.5f + 8f + captionWidth * 0.5f, 0f), MathF.Min(28f, size.Y * 0.42f), Color.white, depth + 1, key, sheet, captionWidth, size.Y - 12f);
        }
        return button;
    }

    /// <summary>A text field with its grey placeholder text (from the store) and its key sound; masked for passwords.</summary>
    public static UIInput Field(Transform parent, string name, Vector2 at, Vector2 size, string placeholderKey, string sheet, bool password = false, int limit = 40, int depth = 3)
    {
        var bg = Sprite(parent, name, PlatformSprites.FIELD, size, at, Color.white, depth, UISpriteType.Sliced);
        var go = bg.gameObject;
        go.AddComponent<UIBoxCollider>();
        var label = Label(go.transform, "Text", new Vector2(8f, 0f), 26f, ink, depth + 1, null, sheet, size.X - 36f, size.Y - 10f, TextAlignment.MiddleLeft, UILabelOverflow.ClampContent);
        var input = go.AddComponent<UIInput>(i =>
        {
            i.label = label;
            i.isPassword = password;
            i.characterLimit = limit;
            // The letters cannot draw pictures (emoji): they are not taken, rather than shown as "?".
            i.onValidate = static (_, _, ch) => char.IsSurrogate(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.OtherSymbol ? '\0' : ch;
        });
        // The placeholder follows the language: a hint label that shows while the field is empty.
        var hint = Label(go.transform, "Placeholder", new Vector2(8f, 0f), 24f, PlatformSprites.soft, depth + 1, placeholderKey, sheet, size.X - 36f, size.Y - 10f, TextAlignment.MiddleLeft);
        go.AddComponent<FieldPlaceholder>(p => { p.input = input; p.hint = hint; });
        go.AddComponent<UIFocusable>();
        go.AddComponent<FieldFocus>(f => f.input = input);
        go.AddComponent<InputFieldOnValueChangeSound>(s => s.audioClip = PlatformSounds.key);
        return input;
    }

    public static UIToggle CheckBox(Transform parent, string name, Vector2 at, string key, string sheet, float captionWidth, int depth = 3)
    {
        var go = Child(parent, name, at);
        var box = Sprite(go.transform, "Box", PlatformSprites.CHECK_BOX, new Vector2(44f, 44f), new Vector2(-captionWidth * 0.5f, 0f), Color.white, depth);
        var mark = Sprite(box.transform, "Check Mark", PlatformSprites.CHECK_MARK, new Vector2(40f, 40f), Vector2.Zero, PlatformSprites.leaf, depth + 1);
        Label(go.transform, "Caption", new Vector2(24f, 0f), 22f, ink, depth, key, sheet, captionWidth - 4f, 44f, TextAlignment.MiddleLeft);
        go.AddComponent<UIWidget>(w => { w.size = new Vector2(captionWidth + 60f, 50f); w.depth = depth; });
        go.AddComponent<UIBoxCollider>();
        var toggle = go.AddComponent<UIToggle>(t => t.checkmark = mark);
        go.AddComponent<UIFocusable>();
        return toggle;
    }

    public static UIDropdown Dropdown(Transform parent, string name, Vector2 at, Vector2 size, string captionKey, string sheet, int depth = 3)
    {
        var bg = Sprite(parent, name, PlatformSprites.FIELD, size, at, Color.white, depth, UISpriteType.Sliced);
        var go = bg.gameObject;
        go.AddComponent<UIBoxCollider>();
        var caption = Label(go.transform, "Caption", new Vector2(-14f, 0f), 24f, ink, depth + 1, null, sheet, size.X - 64f, size.Y - 10f, TextAlignment.MiddleLeft);
        Sprite(go.transform, "Arrow", PlatformSprites.ARROW_DOWN, new Vector2(28f, 28f), new Vector2(size.X * 0.5f - 26f, 0f), PlatformSprites.sky, depth + 1);
        var dropdown = go.AddComponent<UIDropdown>(d =>
        {
            d.captionText = caption;
            d.atlas = PlatformSprites.atlas;
            d.frameSprite = PlatformSprites.FIELD;
            d.textColor = ink;
        });
        go.AddComponent<DropdownCaption>(c => { c.dropdown = dropdown; c.key = captionKey; c.sheet = sheet; });
        go.AddComponent<UIFocusable>();
        go.AddComponent<DropdownKeys>(k => k.dropdown = dropdown);
        return dropdown;
    }

    public static void OnClick(UIButton button, Action action) => button.onClick += action;

    /// <summary>
    /// A panel's component on its frame, with its own fields, the button Enter presses and the pop
    /// sounds (<paramref name="showClip"/> in place of the pop in, when given).
    /// </summary>
    public static T PopPanel<T>(GameObject go, UIButton? mainButton, Action<T> fields, AudioClip? showClip = null) where T : PanelBase, new() =>
        go.AddComponent<T>(p =>
        {
            fields(p);
            p.showAudioCLip = showClip ?? PlatformSounds.popIn;
            p.hideAudioClip = PlatformSounds.popOut;
            p.mainButton = mainButton;
        });

    /// <summary>The coral "Back" button of a panel.</summary>
    public static UIButton BackButton(Transform parent, Vector2 at, float height = 72f) =>
        BigButton(parent, "Back Button", at, new Vector2(220f, height), PlatformSprites.coral, PlatformSprites.ICON_BACK, "BUTTON_BACK", "GENERAL");
}

/// <summary>Shows the field's hint while the field is empty and not being typed in.</summary>
public sealed class FieldPlaceholder : Component
{
    public UIInput? input;
    public UILabel? hint;

    protected override void LateUpdate()
    {
        if (input is null || hint is null) return;
        hint.visible = input.text.Length == 0 && !input.isSelected;
    }
}

/// <summary>
/// The localized caption of a drop-down, shown while nothing is chosen; <see cref="Localize"/>
/// reads it again (the panels call it before they refill the list).
/// </summary>
public sealed class DropdownCaption : Component
{
    public UIDropdown? dropdown;
    public string key = "";
    public string sheet = "";

    public void Localize()
    {
        if (dropdown is null) return;
        dropdown.placeholder = key.Length == 0 ? "" : VorlaLanguage.Get(key, sheet);
        dropdown.RefreshShownValue();
    }

    public void VorlaChangedLanguage(LanguageCode code)
    {
        _ = code;
        Localize();
    }

    protected override void Start() => Localize();
}

/// <summary>A text field that the keyboard reaches: when Tab brings the focus to it, typing goes into it.</summary>
public sealed class FieldFocus : Component, IFocusHandler
{
    public UIInput? input;

    public void OnFocus(bool focused)
    {
        if (input is null) return;
        if (focused) input.Select();
        else if (UICamera.selectedObject == input.gameObject) UICamera.selectedObject = null;
    }
}

/// <summary>
/// A drop-down by keys: the arrows choose the previous or next entry, Enter or Space opens the
/// list and closes it again keeping the choice, Escape closes an open list (and nothing else).
/// </summary>
public sealed class DropdownKeys : Component, IFocusKeyHandler
{
    public UIDropdown? dropdown;

    public bool OnFocusKey(UIKeyEvent e)
    {
        var d = dropdown;
        if (d is null || !d.isInteractable) return false;
        switch (e.key)
        {
            case KeyCode.DownArrow when d.options.Count > 0:
                d.value = Math.Min(d.value + 1, d.options.Count - 1);
                return true;
            case KeyCode.UpArrow when d.options.Count > 0:
                d.value = Math.Max(d.value - 1, 0);
                return true;
            case KeyCode.Return or KeyCode.Space when e.isActivate:
                if (d.isExpanded) d.Hide();
                else d.Show();
                return true;
            case KeyCode.Escape when d.isExpanded:
                d.Hide();
                return true;
            default:
                return false;
        }
    }
}
