using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The small building blocks the menu screens are made of: objects, sprites, labels and buttons under a parent.</summary>
internal static class MenuWidgets
{
    public static readonly Color ink = new(0.16f, 0.12f, 0.1f);
    public static readonly Color cream = new(1f, 0.95f, 0.8f);

    public static GameObject Child(Transform parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    public static UISprite Sprite(Transform parent, string name, string sprite, Vector2 size, Vector3 at, int depth, UISpriteType type = UISpriteType.Simple)
    {
        var go = Child(parent, name, at);
        return go.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.spriteName = sprite; s.size = size; s.depth = depth; s.type = type; });
    }

    /// <summary>A label; with a key it is filled from the text store and refreshed on a language switch.</summary>
    public static UILabel Label(Transform parent, string name, Vector3 at, float size, Color color, int depth, string? key = null, float width = 480f, bool menusSheet = false)
    {
        var go = Child(parent, name, at);
        var label = go.AddComponent<UILabel>(l => { l.fontSize = size; l.color = color; l.depth = depth; l.size = new Vector2(width, size * 1.4f); l.overflow = UILabelOverflow.ResizeHeight; });
        if (key is not null)
        {
            go.AddComponent<UILabelTextTarget>();
            if (menusSheet) go.AddComponent<UIMenuLabel>(l => l.localizationKey = key);
            else go.AddComponent<UILocalizedLabel>(l => l.localizationKey = key);
        }
        return label;
    }

    /// <summary>A label filled from the menus' own sheet.</summary>
    public static UILabel MenuLabel(Transform parent, string name, Vector3 at, float size, Color color, int depth, string key, float width = 480f)
        => Label(parent, name, at, size, color, depth, key, width, menusSheet: true);

    public static GameObject Button(Transform parent, string name, string sprite, Vector2 size, Vector3 at, int depth, Action? onClick = null)
    {
        var s = Sprite(parent, name, sprite, size, at, depth);
        s.gameObject.AddComponent<UIBoxCollider>();
        var b = s.gameObject.AddComponent<UIButton>(b => b.tweenTarget = s);
        if (onClick is not null) b.onClick += onClick;
        return s.gameObject;
    }

    /// <summary>A round button with its caption below it ("… Button" and "… Label").</summary>
    public static GameObject CaptionedButton(Transform parent, string name, string sprite, Vector2 size, Vector2 at, float captionY, float captionSize, string key, float captionWidth, Action? onClick = null)
    {
        var button = Button(parent, name + " Button", sprite, size, new Vector3(at, 0f), 2, onClick);
        Label(parent, name + " Label", new Vector3(at.X, captionY, 0f), captionSize, ink, 3, key, captionWidth);
        return button;
    }

    /// <summary>A wide cream button with a label on it (and an optional icon at its left).</summary>
    public static GameObject TextButton(Transform parent, string name, string key, Vector2 size, Vector3 at, float fontSize, Action? onClick = null, string? icon = null)
    {
        var go = Button(parent, name, SpriteAtlas.FRAME, size, at, 2, onClick);
        var s = go.GetComponent<UISprite>()!;
        s.type = UISpriteType.Sliced;
        s.color = new Color(0.98f, 0.88f, 0.62f);
        var textX = 0f;
        if (icon is not null)
        {
            Sprite(go.transform, name + " Icon", icon, new Vector2(size.Y - 14f, size.Y - 14f), new Vector3(-size.X / 2f + size.Y / 2f + 4f, 0f, 0f), 3);
            textX = size.Y / 2f - 4f;
        }
        Label(go.transform, name + " Label", new Vector3(textX, 0f, 0f), fontSize, ink, 3, key, size.X - (icon is null ? 24f : size.Y + 8f));
        return go;
    }

    /// <summary>A panel of the menus: its own UI panel (drawn over what has a lower depth), a parchment face that takes touches.</summary>
    public static GameObject ParchmentPanel(Transform parent, string name, Vector2 size, int depth, Vector3 at = default)
    {
        var go = Child(parent, name, at);
        go.AddComponent<UIPanel>(p => p.depth = depth);
        go.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.spriteName = GameSprites.PARCHMENT; s.type = UISpriteType.Sliced; s.size = size; s.depth = 0; });
        go.AddComponent<UIBoxCollider>();
        return go;
    }

    /// <summary>A UI root with its event camera.</summary>
    public static (GameObject root, UICamera camera) Root(string name = "UI Root")
    {
        var go = new GameObject(name);
        go.AddComponent<UIRoot>();
        var cam = go.AddComponent<UICamera>();
        return (go, cam);
    }
}
