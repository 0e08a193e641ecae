using System.Numerics;

namespace PirateCode.Engine.UI;

public enum UISpriteType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine parts: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced = 1,

    /// <summary>Only a part of the sprite shows, from one side, by <see cref="UISprite.fillAmount"/>.</summary>
    Filled = 2,
}

public enum UIFillDirection
{
    /// <summary>Fills from the left.</summary>
    Horizontal = 0,

    /// <summary>Fills from the bottom.</summary>
    Vertical = 1,
}

/// <summary>A sprite of an atlas drawn over the widget's rectangle, tinted by its colour.</summary>
public class UISprite : UIWidget
{
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    static UISprite() => EngineState.RegisterReset(static () => warned.Clear());

    /// <summary>The atlas; none = <see cref="SpriteAtlas.generic"/>.</summary>
    public SpriteAtlas? atlas;

    public string spriteName = SpriteAtlas.WHITE;
    public UISpriteType type = UISpriteType.Simple;
    public UIFillDirection fillDirection = UIFillDirection.Horizontal;
    public float fillAmount = 1f;

    /// <summary>Local units per atlas pixel for the borders of a sliced sprite.</summary>
    public float borderScale = 1f;

    public SpriteData? sprite => (atlas ?? SpriteAtlas.generic).GetSprite(spriteName);

    /// <summary>Sets the rectangle to the sprite's size in pixels.</summary>
    public void MakePixelPerfect()
    {
        if (sprite is { } s) size = new Vector2(s.width, s.height);
    }

    // The last sprite looked up, kept while the atlas, the name and the atlas's sprites stay as they were.
    private SpriteAtlas? lookedUpAtlas;
    private string? lookedUpName;
    private int lookedUpChanges;
    private SpriteData? lookedUp;

    protected internal override void OnFill(UIDrawContext context)
    {
        var a = atlas ?? SpriteAtlas.generic;
        SpriteData? data;
        if (ReferenceEquals(a, lookedUpAtlas) && ReferenceEquals(spriteName, lookedUpName) && a.changeCount == lookedUpChanges && lookedUp is not null)
        {
            data = lookedUp;
            a.EnsureBuilt();
        }
        else
        {
            data = a.GetSprite(spriteName);
            (lookedUpAtlas, lookedUpName, lookedUpChanges, lookedUp) = (a, spriteName, a.changeCount, data);
        }
        if (data is null)
        {
            if (warned.Add(a.name + "/" + spriteName)) Log.Warning($"Sprite '{spriteName}' is not in atlas '{a.name}'; drawing a plain rectangle.");
            context.Rect(localMin, localMax, color);
            return;
        }
        var tex = a.texture;
        switch (type)
        {
            case UISpriteType.Sliced when !data.border.isZero:
                FillSliced(context, tex, data);
                break;
            case UISpriteType.Filled:
                FillPart(context, tex, data);
                break;
            default:
                context.Texture(localMin, localMax, tex, data.uv, color);
                break;
        }
    }

    private void FillPart(UIDrawContext context, Texture tex, SpriteData data)
    {
        var f = MathEx.Clamp01(fillAmount);
        if (f <= 0f) return;
        var min = localMin;
        var max = localMax;
        var uv = data.uv;
        if (fillDirection == UIFillDirection.Horizontal)
        {
            max.X = min.X + (max.X - min.X) * f;
            uv.width *= f;
        }
        else
        {
            max.Y = min.Y + (max.Y - min.Y) * f;
            // Texture rows go down: the bottom part of the sprite.
            uv.y += uv.height * (1f - f);
            uv.height *= f;
        }
        context.Texture(min, max, tex, uv, color);
    }

    private void FillSliced(UIDrawContext context, Texture tex, SpriteData data)
    {
        var b = data.border;
        var min = localMin;
        var max = localMax;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        float l = b.left * borderScale, r = b.right * borderScale, t = b.top * borderScale, bo = b.bottom * borderScale;
        if (l + r > w && l + r > 0f)
        {
            var k = w / (l + r);
            l *= k;
            r *= k;
        }
        if (t + bo > h && t + bo > 0f)
        {
            var k = h / (t + bo);
            t *= k;
            bo *= k;
        }
        Span<float> xs = [min.X, min.X + l, max.X - r, max.X];
        Span<float> ys = [max.Y, max.Y - t, min.Y + bo, min.Y]; // top to bottom
        var uv = data.uv;
        Span<float> us = [uv.x, uv.x + b.left / tex.width, uv.xMax - b.right / tex.width, uv.xMax];
        Span<float> vs = [uv.y, uv.y + b.top / tex.height, uv.yMax - b.bottom / tex.height, uv.yMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0f || ys[row] - ys[row + 1] <= 0f) continue;
                var part = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                context.Texture(new Vector2(xs[col], ys[row + 1]), new Vector2(xs[col + 1], ys[row]), tex, part, color);
            }
        }
    }
}
