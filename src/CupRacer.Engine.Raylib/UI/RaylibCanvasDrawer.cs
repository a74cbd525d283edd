using System.Numerics;
using CupRacer.Engine.UI;
using Raylib_cs;
using EngineColor = CupRacer.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace CupRacer.Engine.Raylib.UI;

/// <summary>
/// Draws the engine's UI with Raylib: <see cref="Draw"/> puts the canvases' draw list on the screen
/// (call it once per frame after the 3D cameras, inside BeginDrawing/EndDrawing, outside any 3D
/// mode), and <see cref="DrawLabels3D"/> draws the 3D text labels (call it inside each camera's 3D
/// pass, after opaque geometry). Needs a window; it installs its font's metrics on the engine's UI.
/// </summary>
/// <remarks>
/// The canvas is laid out and drawn in framebuffer pixels (Raylib's render size), the pixels the
/// input source reports pointers in, so a high-DPI window gets UI drawn at its full resolution; the
/// large mipmapped font atlas keeps text sharp at any size.
/// </remarks>
public sealed class RaylibCanvasDrawer : IDisposable
{
    readonly RaylibUIFont font;
    readonly IUITextureSource textures;

    /// <param name="engine">The engine whose canvases are drawn; its UI measures text with this drawer's font.</param>
    /// <param name="textures">GPU textures shared with the scene renderer.</param>
    /// <param name="font">The fonts to draw with; without them, a system TrueType font is loaded (see <see cref="RaylibUIFont"/>).</param>
    public RaylibCanvasDrawer(Engine engine, IUITextureSource textures, RaylibUIFont? font = null)
    {
        this.font = font ?? new RaylibUIFont(engine.Log);
        this.textures = textures;
        engine.UI.FontMetrics = this.font;
    }

    public RaylibUIFont Font => font;

    /// <summary>Draws every canvas of the engine over the frame, in framebuffer pixels.</summary>
    public void Draw(Engine engine)
    {
        int width = Raylib_cs.Raylib.GetRenderWidth(), height = Raylib_cs.Raylib.GetRenderHeight();
        var screen = new Vector2(width, height);
        // Hit testing lays out on the input system's screen size; keep it the one drawn.
        if (engine.Input.ScreenSize != screen) engine.Input.ScreenSize = screen;
        var list = engine.UI.BuildDrawList(screen);
        if (list.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // Pixels of the framebuffer, y down; rlgl takes matrices for column vectors, the transpose of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Mirrored nodes (negative scale) must not be culled.
        Rlgl.DisableBackfaceCulling();
        // Nothing shows on a letterboxed canvas's bars: nodes parked beside the reference area (a
        // panel that slides in later) stay hidden in a wide window as they are on a portrait one.
        // Only an image that fills the screen (a pop-up's dim) reaches over them.
        var area = CanvasArea(engine.UI.Canvases, screen);
        bool clipped = false;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (clipped == c.Unclipped || i == 0)
            {
                Rlgl.DrawRenderBatchActive();
                clipped = !c.Unclipped;
                if (clipped)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(area.X, height - area.Y - area.H, area.W, area.H);
                }
                else Rlgl.DisableScissorTest();
            }
            if (c.Kind == UIDrawKind.Quad) DrawQuad(c);
            else font.DrawLine(c.TextSpan, c.P0, c.FontSize, c.Bold, ToRaylib(c.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    /// <summary>The screen pixels the active canvases cover together: their letterboxed areas, or the whole screen for an expanding one.</summary>
    static (int X, int Y, int W, int H) CanvasArea(IReadOnlyList<Canvas> canvases, Vector2 screen)
    {
        var min = screen;
        var max = Vector2.Zero;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsActiveAndEnabled) continue;
            var s = canvases[i].ScalingFor(screen);
            min = Vector2.Min(min, s.Offset);
            max = Vector2.Max(max, s.Offset + s.Size * s.Scale);
        }
        min = Vector2.Max(min, Vector2.Zero);
        max = Vector2.Min(max, screen);
        if (max.X <= min.X || max.Y <= min.Y) return (0, 0, (int)screen.X, (int)screen.Y);
        int x = (int)MathF.Floor(min.X), y = (int)MathF.Floor(min.Y);
        return (x, y, (int)MathF.Ceiling(max.X) - x, (int)MathF.Ceiling(max.Y) - y);
    }

    void DrawQuad(in UIDrawCommand c)
    {
        uint texture = c.Texture == null ? Rlgl.GetTextureIdDefault() : textures.GetTextureId(c.Texture);
        bool flip = c.Texture != null && textures.RowsBottomUp;
        var color = ToRaylib(c.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(c.Uv0, c.P0, flip);
        Vertex(c.Uv3, c.P3, flip);
        Vertex(c.Uv2, c.P2, flip);
        Vertex(c.Uv1, c.P1, flip);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 uv, Vector2 p, bool flipRows)
    {
        Rlgl.TexCoord2f(uv.X, flipRows ? 1f - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Draws the active 3D text labels as glyph quads in world space for one camera. Call inside
    /// the camera's 3D mode; labels on layers outside <paramref name="cullingMask"/> are skipped, and
    /// billboard labels turn to <paramref name="cameraRotation"/>.
    /// Labels test depth but do not write it, so overlapping glyph edges blend.
    /// </summary>
    public void DrawLabels3D(Engine engine, Quaternion cameraRotation, int cullingMask = -1)
    {
        var labels = engine.UI.Labels;
        if (labels.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsActiveAndEnabled || label.Text.Length == 0 || label.Color.a <= 0f) continue;
            if ((cullingMask & (1 << label.SceneObject.Layer)) == 0) continue;
            DrawLabel(label, cameraRotation);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    unsafe void DrawLabel(TextLabel3D label, Quaternion cameraRotation)
    {
        var t = label.Transform;
        var toWorld = label.Billboard
            ? Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(t.Position)
            : t.LocalToWorldMatrix;
        var face = font.FaceFor(label.Bold);
        var f = face.Font;
        float scale = label.FontSize / f.BaseSize;
        float pad = f.GlyphPadding;
        float tw = f.Texture.Width, th = f.Texture.Height;
        var color = ToRaylib(label.Color);
        var lines = label.GetLines(font);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = label.LineOrigin(font, li);
            float pen = origin.X;
            var text = label.Text.AsSpan(line.Start, line.Length);
            foreach (var ch in text)
            {
                if (ch != ' ' && ch != '\t')
                {
                    int gi = face.IndexOf(ch);
                    var rec = f.Recs[gi];
                    var glyph = f.Glyphs[gi];
                    float x0 = pen + (glyph.OffsetX - pad) * scale;
                    float x1 = x0 + (rec.Width + 2 * pad) * scale;
                    float y0 = origin.Y - (glyph.OffsetY - pad) * scale;
                    float y1 = y0 - (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                    float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(f.Texture.Id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Vertex3(u0, v0, new Vector3(x0, y0, 0), toWorld);
                    Vertex3(u0, v1, new Vector3(x0, y1, 0), toWorld);
                    Vertex3(u1, v1, new Vector3(x1, y1, 0), toWorld);
                    Vertex3(u1, v0, new Vector3(x1, y0, 0), toWorld);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                }
                pen += face.AdvanceOf(ch) * scale;
            }
        }
    }

    static void Vertex3(float u, float v, Vector3 local, in Matrix4x4 toWorld)
    {
        var w = Vector3.Transform(local, toWorld);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(w.X, w.Y, w.Z);
    }

    static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>Frees the fonts (and the own texture cache); call it before the window closes, while the GL context lives.</summary>
    public void Dispose()
    {
        font.Dispose();
    }
}
