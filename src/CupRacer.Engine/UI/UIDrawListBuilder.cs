/*
 * Turns the active canvases into a flat list of screen-pixel commands whose order is the drawing
 * order. Build resets the list and starts each canvas at its root; Visit gives each child its
 * rectangle and matrix, and VisitContent draws the node, then recurses with the alpha multiplied
 * down. Apart from the screen-filling image, the Draw methods work in the node's local space with
 * y up, and the matrix is applied as a command is written. The list and the metrics are fields set
 * by Build, so one builder handles one Build at a time.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.UI;

/// <summary>
/// Walks each canvas depth-first in child order (a later sibling draws above an earlier one, a child
/// above its parent) and turns images, self-drawn sliders and texts into screen-space draw commands.
/// On one node the image draws first, then the slider, then the text.
/// </summary>
internal sealed class UIDrawListBuilder
{
    UIDrawList list = null!;
    IFontMetrics metrics = null!;

    public void Build(IReadOnlyList<Canvas> canvases, Vector2 screenSize, IFontMetrics fontMetrics, UIDrawList into)
    {
        list = into;
        metrics = fontMetrics;
        into.Clear();
        into.ScreenSize = screenSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var toScreen = canvas.CanvasToScreenMatrix(screenSize);
            var root = canvas.Transform;
            var parts = UINodeParts.Of(root.SceneObject);
            var rect = canvas.Rect.ComputeLocalRect(default);
            // The root skips Visit: its matrix comes from the canvas instead of a parent, and its
            // active state was tested above, so only its content is left.
            VisitContent(root, parts, rect, toScreen, 1f);
        }
    }

    void Visit(Transform t, in Rect parentRect, in Matrix4x4 parentToScreen, float alpha)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var parts = UINodeParts.Of(so);
        var rect = UINodeSpace.Layout(parts, parentRect);
        // Row-vector order: a point passes through the node's own matrix first, then the parent's.
        // Swapping the factors would apply the node's scale and rotation in the wrong space.
        var toScreen = UINodeSpace.LocalMatrix(t, UINodeSpace.ExtraScale(parts)) * parentToScreen;
        VisitContent(t, parts, rect, toScreen, alpha);
    }

    void VisitContent(Transform t, in UINodeParts parts, in Rect rect, in Matrix4x4 toScreen, float alpha)
    {
        // Nested groups multiply: 0.5 inside 0.5 leaves 0.25 for this node and its descendants. At
        // zero the return below drops the whole subtree, not just this node.
        if (parts.Group != null) alpha *= parts.Group.Alpha;
        if (alpha <= 0f) return;
        // The control's tint reaches this node's image and self-drawn slider; its text and its
        // children do not receive it.
        var tint = parts.Control?.CurrentTint ?? Color.White;
        if (parts.Image != null) DrawImage(parts.Image, rect, toScreen, Fade(parts.Image.Color * tint, alpha));
        if (parts.Control is UISlider { DrawsItself: true } slider) DrawSlider(slider, rect, toScreen, tint, alpha);
        if (parts.Text != null) DrawText(parts.Text, rect, toScreen, Fade(parts.Text.Color, alpha));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, toScreen, alpha);
    }

    static Color Fade(Color c, float alpha)
    {
        c.a *= alpha;
        return c;
    }

    // ---- images ----

    /// <summary>The sprite's texture coordinates: left, right, top (v of the top row) and bottom.</summary>
    static (float U0, float U1, float VTop, float VBottom) SpriteUv(Sprite? s)
    {
        if (s == null) return (0f, 1f, 0f, 1f);
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Rows count from the texture's top, so Y is the sprite's top edge: Y 64 with height 32 in
        // a texture 256 high gives v 0.25 to 0.375.
        return (s.Rect.X / tw, (s.Rect.X + s.Rect.Width) / tw, s.Rect.Y / th, (s.Rect.Y + s.Rect.Height) / th);
    }

    void DrawImage(UIImage image, Rect r, in Matrix4x4 m, Color color)
    {
        if (color.a <= 0f) return;
        var sprite = image.Sprite;
        var tex = sprite?.Texture;
        // Tested before the aspect, slice and fill steps, so none of those settings affect a
        // screen-filling image.
        if (image.FillsScreen)
        {
            DrawOverScreen(sprite, color);
            return;
        }
        if (image.PreserveAspect && sprite != null && image.Type != ImageType.Sliced) r = FitAspect(r, sprite);
        var (u0, u1, vt, vb) = SpriteUv(sprite);
        switch (image.Type)
        {
            // A sliced image without a sprite or borders, and a filled one at 1, take the default
            // branch and become a single quad.
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                DrawSliced(sprite, r, m, color);
                break;
            case ImageType.Filled when image.FillAmount < 1f:
                DrawFilled(image, r, m, color, tex, u0, u1, vt, vb);
                break;
            default:
                AddRectQuad(m, r, u0, u1, vt, vb, color, tex);
                break;
        }
    }

    /// <summary>The sprite stretched over the whole screen, past the canvas's edges.</summary>
    void DrawOverScreen(Sprite? sprite, Color color)
    {
        var (u0, u1, vt, vb) = SpriteUv(sprite);
        var size = list.ScreenSize;
        // These corners are already screen pixels with y down, hence the identity matrix and (0,
        // 0) as the top-left.
        AddQuad(Matrix4x4.Identity, Vector2.Zero, new Vector2(size.X, 0), size, new Vector2(0, size.Y),
            new Vector2(u0, vt), new Vector2(u1, vt), new Vector2(u1, vb), new Vector2(u0, vb), color, sprite?.Texture);
        // Last is the command AddQuad just appended, so nothing may be added between the two.
        list.Last.Unclipped = true;
    }

    static Rect FitAspect(in Rect r, Sprite s)
    {
        if (s.Rect.Height <= 0 || r.Height <= 0) return r;
        float aspect = (float)s.Rect.Width / s.Rect.Height;
        float w = r.Width, h = r.Height;
        // The side that is too long shrinks. A 200 by 100 sprite has aspect 2; in a 100 by 100
        // rectangle the width stays 100 and the height becomes 50, centred.
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        var c = r.Center;
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    void DrawFilled(UIImage image, Rect r, in Matrix4x4 m, Color color, Texture2D? tex, float u0, float u1, float vt, float vb)
    {
        float f = image.FillAmount;
        if (f <= 0f) return;
        // An origin other than 1 acts as 0. The radial sweep ignores it.
        bool fromFar = image.FillOrigin == 1;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and texture range are cut by the same share, so the picture is
                // cropped, not squeezed. At 0.25 from the right, a 200-wide rectangle keeps its
                // last 50 units and u runs from 0.75 to 1.
                float w = r.Width * f, du = (u1 - u0) * f;
                if (fromFar) { r = new Rect(r.XMax - w, r.Y, w, r.Height); u0 = u1 - du; }
                else { r = new Rect(r.X, r.Y, w, r.Height); u1 = u0 + du; }
                AddRectQuad(m, r, u0, u1, vt, vb, color, tex);
                break;
            }
            case FillMethod.Vertical:
            {
                // v runs down while y runs up, so a fill from the bottom keeps vb and moves vt:
                // 0.25 of a full texture shows v 0.75 to 1.
                float h = r.Height * f, dv = (vb - vt) * f;
                if (fromFar) { r = new Rect(r.X, r.YMax - h, r.Width, h); vb = vt + dv; }
                else { r = new Rect(r.X, r.Y, r.Width, h); vt = vb - dv; }
                AddRectQuad(m, r, u0, u1, vt, vb, color, tex);
                break;
            }
            case FillMethod.Radial360:
                DrawRadial(r, f, m, color, tex, u0, u1, vt, vb);
                break;
        }
    }

    /// <summary>
    /// A clockwise sweep from the top: a fan of triangles from the centre to the rectangle's edge, split
    /// at the corners so each triangle's far side runs along one edge.
    /// </summary>
    void DrawRadial(in Rect r, float f, in Matrix4x4 m, Color color, Texture2D? tex, float u0, float u1, float vt, float vb)
    {
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Also keeps Uv from dividing by a zero width or height.
        if (hw <= 0 || hh <= 0) return;
        // The angle from straight up to the top-right corner; the other corners mirror it. A
        // square gives breaks at 45, 135, 225 and 315 degrees.
        float corner = MathF.Atan2(hw, hh);
        Span<float> breaks = [0f, corner, MathF.PI - corner, MathF.PI + corner, 2f * MathF.PI - corner, 2f * MathF.PI];
        float end = f * 2f * MathF.PI;
        var c = r.Center;
        // The last triangle stops at the sweep's end. In a square, 0.25 ends at 90 degrees and
        // gives two triangles, 0 to 45 and 45 to 90.
        for (int i = 0; i + 1 < breaks.Length && breaks[i] < end; i++)
        {
            float a = breaks[i], b = MathF.Min(breaks[i + 1], end);
            var pa = EdgePoint(c, hw, hh, a);
            var pb = EdgePoint(c, hw, hh, b);
            // Repeating pb makes the fourth corner coincide with the third, which turns the quad
            // into a triangle.
            AddQuad(m, c, pa, pb, pb,
                Uv(r, c, u0, u1, vt, vb), Uv(r, pa, u0, u1, vt, vb), Uv(r, pb, u0, u1, vt, vb), Uv(r, pb, u0, u1, vt, vb),
                color, tex);
        }
    }

    static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle)
    {
        // Sine for x and cosine for y put angle 0 at the top and make it grow clockwise.
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        // Distance along the ray to the side edge, and below it to the top or bottom edge; the
        // nearer one is the hit. A ray almost parallel to an edge gets a huge distance instead of
        // a division by zero.
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    static Vector2 Uv(in Rect r, Vector2 p, float u0, float u1, float vt, float vb) =>
        new(u0 + (u1 - u0) * (p.X - r.XMin) / r.Width, vb + (vt - vb) * (p.Y - r.YMin) / r.Height);

    /// <summary>Nine-slice: corners keep their size (shrunk together when the rectangle is smaller), edges and middle stretch.</summary>
    void DrawSliced(Sprite s, in Rect r, in Matrix4x4 m, Color color)
    {
        var tex = s.Texture;
        // Canvas units per sprite pixel: at 200 pixels per unit a 20-pixel border is 10 units
        // wide.
        float unit = 100f / s.PixelsPerUnit;
        var border = s.Border; // left, bottom, right, top in pixels
        float left = border.X * unit, bottom = border.Y * unit, right = border.Z * unit, top = border.W * unit;
        // Both borders shrink by one factor so they just meet: 30 and 10 in a width of 20 become
        // 15 and 5.
        if (left + right > r.Width && left + right > 0) { float k = r.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.Height && bottom + top > 0) { float k = r.Height / (bottom + top); bottom *= k; top *= k; }

        float tw = tex.Width, th = tex.Height;
        var sr = s.Rect;
        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        // Uses the unshrunk pixel borders, so a shrunk corner still shows its whole picture.
        Span<float> us = [sr.X / tw, (sr.X + border.X) / tw, (sr.X + sr.Width - border.Z) / tw, (sr.X + sr.Width) / tw];
        Span<float> ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        // Listed bottom to top to match ys, so the values fall as the row index rises; that is why
        // a cell's top v is vs[row + 1].
        Span<float> vs = [(sr.Y + sr.Height) / th, (sr.Y + sr.Height - border.Y) / th, (sr.Y + border.W) / th, sr.Y / th];
        for (int row = 0; row < 3; row++)
        {
            // Skips rows without height, such as a zero border or a middle squeezed out by the
            // corners; columns do the same.
            if (ys[row + 1] <= ys[row]) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col]) continue;
                var cell = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                AddRectQuad(m, cell, us[col], us[col + 1], vs[row + 1], vs[row], color, tex);
            }
        }
    }

    // ---- sliders ----

    void DrawSlider(UISlider slider, in Rect r, in Matrix4x4 m, Color tint, float alpha)
    {
        bool vertical = slider.IsVertical;
        // Work in (along, across) and map back, so one layout serves both orientations.
        float length = vertical ? r.Height : r.Width, thickness = vertical ? r.Width : r.Height;
        if (length <= 0 || thickness <= 0) return;
        // Measured from the left or bottom end whatever the slider's direction; only the fill
        // below looks at the direction.
        float k = slider.KnobPosition;
        var circle = UISprites.Circle;
        var trackColor = Fade(slider.TrackColor * tint, alpha);
        var fillColor = Fade(slider.FillColor * tint, alpha);
        var knobColor = Fade(slider.HandleColor * tint, alpha);
        if (slider.IsSwitch)
        {
            float t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
            DrawSliced(circle, r, m, Color.Lerp(trackColor, fillColor, t));
            float d = thickness * 0.8f, inset = thickness * 0.5f;
            // The knob's centre stays half a thickness from either end. With length 100 and
            // thickness 50 it moves from 25 to 75, and the knob is 40 across.
            float along = inset + (length - 2 * inset) * k;
            DrawSliced(circle, AlongAcross(r, vertical, along - d * 0.5f, d, (thickness - d) * 0.5f, d), m, knobColor);
            return;
        }
        float bar = thickness * 0.4f, across = (thickness - bar) * 0.5f, knob = thickness;
        // The knob stays inside the ends. With length 200, thickness 40 and k 0.25 the centre is
        // 20 + 160 * 0.25 = 60; the fill covers 0 to 60, or 60 to 200 when reversed.
        float centre = knob * 0.5f + (length - knob) * k;
        DrawSliced(circle, AlongAcross(r, vertical, 0, length, across, bar), m, trackColor);
        bool fromEnd = slider.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var fill = fromEnd
            ? AlongAcross(r, vertical, centre, length - centre, across, bar)
            : AlongAcross(r, vertical, 0, centre, across, bar);
        DrawSliced(circle, fill, m, fillColor);
        DrawSliced(circle, AlongAcross(r, vertical, centre - knob * 0.5f, knob, 0, knob), m, knobColor);
    }

    static Rect AlongAcross(in Rect r, bool vertical, float along, float length, float across, float thickness) =>
        vertical
            ? new Rect(r.XMin + across, r.YMin + along, thickness, length)
            : new Rect(r.XMin + along, r.YMin + across, length, thickness);

    // ---- text ----

    void DrawText(UIText text, in Rect r, in Matrix4x4 m, Color color)
    {
        if (color.a <= 0f || text.Text.Length == 0) return;
        var layout = text.Layout(r, metrics);
        // Text stays upright: only the node's scale (with the canvas's) reaches the glyphs, not its rotation.
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        if (sy <= 0f) return;
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Blank lines add no command but still use up an index, so the lines after them keep
            // their height.
            if (line.Length == 0) continue;
            var origin = layout.LineOrigin(i, r, text.Alignment);
            // Add may replace the array when it grows, so this reference must not be used after
            // another Add.
            ref var cmd = ref list.Add();
            cmd.Kind = UIDrawKind.Text;
            cmd.Color = color;
            cmd.Text = layout.Text;
            // An offset into the whole laid-out string, so cmd.Text must be that same string.
            cmd.TextStart = line.Start;
            cmd.TextLength = line.Length;
            // Layout is done in local units; the vertical scale turns the size into pixels.
            cmd.FontSize = layout.FontSize * sy;
            cmd.Bold = layout.Bold;
            var p0 = Vector2.Transform(origin, m);
            cmd.P0 = p0;
            cmd.P1 = p0 + new Vector2(line.Width * sx, 0);
            cmd.P2 = p0 + new Vector2(line.Width * sx, cmd.FontSize);
            cmd.P3 = p0 + new Vector2(0, cmd.FontSize);
        }
    }

    // ---- quads ----

    void AddRectQuad(in Matrix4x4 m, in Rect r, float u0, float u1, float vt, float vb, Color color, Texture2D? tex) =>
        AddQuad(m, new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin), new Vector2(r.XMin, r.YMin),
            new Vector2(u0, vt), new Vector2(u1, vt), new Vector2(u1, vb), new Vector2(u0, vb), color, tex);

    void AddQuad(in Matrix4x4 m, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud,
        Color color, Texture2D? tex)
    {
        // Clear zeroes used slots, so fields not set here, such as Unclipped and Text, keep their
        // defaults.
        ref var cmd = ref list.Add();
        cmd.Kind = UIDrawKind.Quad;
        cmd.Texture = tex;
        cmd.Color = color;
        cmd.P0 = Vector2.Transform(a, m);
        cmd.P1 = Vector2.Transform(b, m);
        cmd.P2 = Vector2.Transform(c, m);
        cmd.P3 = Vector2.Transform(d, m);
        cmd.Uv0 = ua;
        cmd.Uv1 = ub;
        cmd.Uv2 = uc;
        cmd.Uv3 = ud;
    }
}
