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
/// Coordinates are Raylib's screen coordinates, the ones the mouse reports; with a high-DPI window
/// Raylib maps them onto the full framebuffer, and the large mipmapped font atlas keeps text sharp.
/// </remarks>
public sealed class RaylibCanvasDrawer : IDisposable
{
    readonly RaylibUIFont font;
    readonly RaylibTextureCache textures;
    readonly bool ownsTextures;

    /// <param name="textures">A texture cache to share with the scene renderer; the drawer makes its own when none is given.</param>
    public RaylibCanvasDrawer(Engine engine, RaylibTextureCache? textures = null, RaylibUIFont? font = null)
    {
        this.font = font ?? new RaylibUIFont(engine.Log);
        ownsTextures = textures == null;
        this.textures = textures ?? new RaylibTextureCache();
        engine.UI.FontMetrics = this.font;
    }

    public RaylibUIFont Font => font;

    /// <summary>Draws every canvas of the engine for the current window size.</summary>
    public void Draw(Engine engine)
    {
        var screen = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        // Hit testing lays out on the input system's screen size; keep it the one drawn.
        if (engine.Input.ScreenSize != screen) engine.Input.ScreenSize = screen;
        var list = engine.UI.BuildDrawList(screen);
        if (list.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        // Mirrored nodes (negative scale) and rotated quads must not be culled.
        Rlgl.DisableBackfaceCulling();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == UIDrawKind.Quad) DrawQuad(c);
            else font.DrawLine(c.TextSpan, c.P0, c.FontSize, c.Bold, ToRaylib(c.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawQuad(in UIDrawCommand c)
    {
        uint texture = c.Texture == null ? Rlgl.GetTextureIdDefault() : textures.Get(c.Texture).Id;
        var color = ToRaylib(c.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(c.Uv0, c.P0);
        Vertex(c.Uv3, c.P3);
        Vertex(c.Uv2, c.P2);
        Vertex(c.Uv1, c.P1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 uv, Vector2 p)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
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
        if (ownsTextures) textures.Dispose();
    }
}
