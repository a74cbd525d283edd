using SkiaSharp;

namespace UiSheet.Drawing;

/// <summary>Path builders for the recurring outlines. The caller owns (disposes) each path it gets.</summary>
static class Shapes
{
    public static SKPath RoundRect(SKRect rect, float radius) => Build(b => b.AddRoundRect(rect, radius, radius));

    public static SKPath Capsule(SKRect rect) => RoundRect(rect, Math.Min(rect.Width, rect.Height) / 2);

    public static SKPath Circle(float cx, float cy, float r) => Build(b => b.AddCircle(cx, cy, r));

    public static SKPath Ellipse(SKRect rect) => Build(b => b.AddOval(rect));

    public static SKPath Polygon(params SKPoint[] points) => Build(b => b.AddPoly(points, close: true));

    /// <summary>A path drawn with a builder, for the one-off curves of a sprite.</summary>
    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }

    /// <summary>A star with <paramref name="points"/> tips, one tip straight up, corners slightly rounded.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var corners = new SKPoint[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            corners[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Rounded(Polygon(corners), outer * 0.08f);
    }

    /// <summary>A cog wheel with a hole: <paramref name="teeth"/> square-ish teeth around a ring.</summary>
    public static SKPath Gear(float cx, float cy, float outer, float root, float hole, int teeth)
    {
        var rim = new SKPoint[teeth * 4];
        float step = 2 * MathF.PI / teeth;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * step - MathF.PI / 2;
            // The tooth's top is narrower than its foot so it reads as a gear, not a sun.
            rim[i * 4 + 0] = Polar(cx, cy, root, a - step * 0.30f);
            rim[i * 4 + 1] = Polar(cx, cy, outer, a - step * 0.18f);
            rim[i * 4 + 2] = Polar(cx, cy, outer, a + step * 0.18f);
            rim[i * 4 + 3] = Polar(cx, cy, root, a + step * 0.30f);
        }
        using var wheel = Rounded(Polygon(rim), outer * 0.06f);
        using var builder = new SKPathBuilder(wheel) { FillType = SKPathFillType.EvenOdd };
        builder.AddCircle(cx, cy, hole);
        return builder.Detach();
    }

    /// <summary>A disc with <paramref name="bumps"/> round scallops along its edge (a rosette).</summary>
    public static SKPath Scalloped(float cx, float cy, float r, int bumps, float bumpRadius)
    {
        var parts = new SKPath[bumps + 1];
        parts[0] = Circle(cx, cy, r);
        for (int i = 0; i < bumps; i++)
        {
            var p = Polar(cx, cy, r, i * 2 * MathF.PI / bumps);
            parts[i + 1] = Circle(p.X, p.Y, bumpRadius);
        }
        return Union(parts);
    }

    /// <summary>One outline around all <paramref name="parts"/>; takes them over and disposes them.</summary>
    public static SKPath Union(params SKPath[] parts)
    {
        try
        {
            using var op = new SKPath.OpBuilder();
            foreach (var part in parts) op.Add(part, SKPathOp.Union);
            var result = new SKPath();
            if (!op.Resolve(result)) throw new InvalidOperationException("path union failed");
            return result;
        }
        finally
        {
            foreach (var part in parts) part.Dispose();
        }
    }

    /// <summary>The same path with its corners rounded by <paramref name="radius"/>; takes over and disposes the input.</summary>
    public static SKPath Rounded(SKPath sharp, float radius)
    {
        using (sharp)
        using (var effect = SKPathEffect.CreateCorner(radius))
        using (var paint = new SKPaint { PathEffect = effect })
        using (var builder = new SKPathBuilder())
        {
            paint.GetFillPath(sharp, builder);
            return builder.Detach();
        }
    }

    public static SKPoint Polar(float cx, float cy, float r, float angle) =>
        new(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
}
