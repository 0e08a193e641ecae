using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>
/// A small anti-aliased vector rasteriser over one sprite's cell of an atlas. Coordinates are
/// pixels of the sprite, origin top-left, y down; (0.5, 0.5) is the centre of the first pixel.
/// Shapes are composited "over" what is already there, with straight (not premultiplied) alpha.
/// Edges are anti-aliased by coverage from the signed distance to the shape's outline.
/// </summary>
public sealed class Canvas
{
    private readonly Color[] pixels;
    private readonly int stride;
    private readonly int originX;
    private readonly int originY;

    internal Canvas(Color[] pixels, int stride, int originX, int originY, int width, int height)
    {
        this.pixels = pixels;
        this.stride = stride;
        this.originX = originX;
        this.originY = originY;
        this.width = width;
        this.height = height;
    }

    /// <summary>A canvas of its own (not part of an atlas), for tests and previews.</summary>
    public Canvas(int width, int height) : this(new Color[width * height], width, 0, 0, width, height) { }

    public int width { get; }

    public int height { get; }

    public Color GetPixel(int x, int y)
        => (uint)x < (uint)width && (uint)y < (uint)height ? pixels[(originY + y) * stride + originX + x] : Color.clear;

    /// <summary>Composites a colour over a pixel with a coverage in [0, 1].</summary>
    public void Blend(int x, int y, Color color, float coverage = 1f)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var sa = color.a * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f) return;
        ref var d = ref pixels[(originY + y) * stride + originX + x];
        var da = d.a * (1f - sa);
        var oa = sa + da;
        if (oa <= 0f) return;
        d = new Color((color.r * sa + d.r * da) / oa, (color.g * sa + d.g * da) / oa, (color.b * sa + d.b * da) / oa, oa);
    }

    /// <summary>Sets every pixel of the cell, ignoring what was there.</summary>
    public void Clear(Color color)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) pixels[(originY + y) * stride + originX + x] = color;
    }

    // ----- shapes -----

    public void FillRect(float x, float y, float w, float h, Color color) => FillRoundedRect(x, y, w, h, 0f, color);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
        => FillSdf(x - 1f, y - 1f, x + w + 1f, y + h + 1f, p => RoundedRectDistance(p, x, y, w, h, radius), _ => color);

    /// <summary>A rounded rectangle whose colour goes from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRectGradient(float x, float y, float w, float h, float radius, Color top, Color bottom)
        => FillSdf(x - 1f, y - 1f, x + w + 1f, y + h + 1f, p => RoundedRectDistance(p, x, y, w, h, radius),
            p => Color.Lerp(top, bottom, h <= 0f ? 0f : (p.Y - y) / h));

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide inside its edge.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        var half = thickness * 0.5f;
        FillSdf(x - 1f, y - 1f, x + w + 1f, y + h + 1f,
            p => MathF.Abs(RoundedRectDistance(p, x + half, y + half, w - thickness, h - thickness, MathF.Max(0f, radius - half))) - half,
            _ => color);
    }

    public void FillCircle(float cx, float cy, float radius, Color color)
        => FillSdf(cx - radius - 1f, cy - radius - 1f, cx + radius + 1f, cy + radius + 1f, p => Vector2.Distance(p, new Vector2(cx, cy)) - radius, _ => color);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color)
    {
        var reach = radius + thickness + 1f;
        FillSdf(cx - reach, cy - reach, cx + reach, cy + reach, p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - radius) - thickness * 0.5f, _ => color);
    }

    /// <summary>A line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var half = thickness * 0.5f;
        var min = Vector2.Min(a, b) - new Vector2(half + 1f);
        var max = Vector2.Max(a, b) + new Vector2(half + 1f);
        FillSdf(min.X, min.Y, max.X, max.Y, p => SegmentDistance(p, a, b) - half, _ => color);
    }

    /// <summary>A filled polygon (even-odd rule); corners in order, either direction.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        FillSdf(min.X - 1f, min.Y - 1f, max.X + 1f, max.Y + 1f, p => PolygonDistance(p, pts), _ => color);
    }

    /// <summary>An outlined polygon (closed).</summary>
    public void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        for (var i = 0; i < points.Length; i++) Line(points[i], points[(i + 1) % points.Length], thickness, color);
    }

    /// <summary>A shaft from <paramref name="from"/> to the tip at <paramref name="to"/>, with a triangular head.</summary>
    public void Arrow(Vector2 from, Vector2 to, float thickness, float headLength, float headWidth, Color color)
    {
        var dir = to - from;
        var len = dir.Length();
        if (len <= 0f) return;
        dir /= len;
        var side = new Vector2(-dir.Y, dir.X);
        var baseCentre = to - dir * MathF.Min(headLength, len);
        Line(from, baseCentre + dir * 0.5f, thickness, color);
        FillPolygon([to, baseCentre + side * headWidth * 0.5f, baseCentre - side * headWidth * 0.5f], color);
    }

    // ----- rasterisation -----

    private void FillSdf(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, Func<Vector2, Color> paint)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0));
        var iy0 = Math.Max(0, (int)MathF.Floor(y0));
        var ix1 = Math.Min(width - 1, (int)MathF.Ceiling(x1));
        var iy1 = Math.Min(height - 1, (int)MathF.Ceiling(y1));
        for (var py = iy0; py <= iy1; py++)
        {
            for (var px = ix0; px <= ix1; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage > 0f) Blend(px, py, paint(p), coverage);
            }
        }
    }

    private static float RoundedRectDistance(Vector2 p, float x, float y, float w, float h, float radius)
    {
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f - r, h * 0.5f - r);
        var q = Vector2.Abs(p - centre) - half;
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        var inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside + inside - r;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float PolygonDistance(Vector2 p, Vector2[] pts)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
