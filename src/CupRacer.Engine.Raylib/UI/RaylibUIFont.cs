using System.Numerics;
using CupRacer.Engine.Logging;
using CupRacer.Engine.UI;
using Raylib_cs;

namespace CupRacer.Engine.Raylib.UI;

/// <summary>
/// The UI's fonts: a TrueType regular and bold face found on the system, rasterised once at a large
/// size with mipmaps so they stay sharp when drawn small or large; Raylib's built-in font when no
/// TrueType font is found. It measures text exactly as it draws it, so layout and drawing agree.
/// </summary>
public sealed unsafe class RaylibUIFont : IFontMetrics, IDisposable
{
    /// <summary>The pixel size glyphs are rasterised at.</summary>
    public const int AtlasSize = 96;

    const int FirstCodepoint = 32, LastCodepoint = 255;

    public static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    public static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>One face with its glyph table for the Latin-1 range.</summary>
    public sealed class Face
    {
        public Font Font;
        public bool Owned;
        public string Source = "";
        internal readonly int[] GlyphIndex = new int[LastCodepoint + 1];
        internal readonly float[] Advance = new float[LastCodepoint + 1];
        internal int FallbackIndex;

        /// <summary>Index into the font's glyph arrays for a character ('?' for characters it lacks).</summary>
        public int IndexOf(char c) => c <= LastCodepoint && c >= FirstCodepoint ? GlyphIndex[c] : FallbackIndex;

        /// <summary>Horizontal advance of a character in atlas pixels.</summary>
        public float AdvanceOf(char c) => c <= LastCodepoint && c >= FirstCodepoint ? Advance[c] : Advance['?'];

        internal void BuildTables()
        {
            for (int c = FirstCodepoint; c <= LastCodepoint; c++)
            {
                int i = Raylib_cs.Raylib.GetGlyphIndex(Font, c);
                GlyphIndex[c] = i;
                var g = Font.Glyphs[i];
                Advance[c] = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
            }
            FallbackIndex = GlyphIndex['?'];
        }
    }

    public RaylibUIFont(Log log, IEnumerable<string>? regularPaths = null, IEnumerable<string>? boldPaths = null)
    {
        var regular = Load(regularPaths ?? RegularCandidates);
        var bold = Load(boldPaths ?? BoldCandidates);
        if (regular == null && bold == null)
        {
            regular = new Face { Font = Raylib_cs.Raylib.GetFontDefault(), Owned = false, Source = "raylib built-in font" };
            regular.BuildTables();
            log.Warning("UI font: no TrueType font found; using Raylib's built-in font");
        }
        Regular = regular ?? bold!;
        Bold = bold ?? regular!;
        if (Regular.Owned || Bold.Owned) log.Info($"UI font: {Regular.Source}; bold: {Bold.Source}");
    }

    public Face Regular { get; }

    public Face Bold { get; }

    public Face FaceFor(bool bold) => bold ? Bold : Regular;

    static Face? Load(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            // Printable ASCII and Latin-1; the C1 control range has no glyphs.
            var codepoints = new List<int>();
            for (int c = FirstCodepoint; c <= LastCodepoint; c++)
                if (c < 127 || c >= 160) codepoints.Add(c);
            var font = Raylib_cs.Raylib.LoadFontEx(path, AtlasSize, codepoints.ToArray(), codepoints.Count);
            if (!Raylib_cs.Raylib.IsFontValid(font) || font.GlyphCount == 0) continue;
            Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            var face = new Face { Font = font, Owned = true, Source = path };
            face.BuildTables();
            return face;
        }
        return null;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var face = FaceFor(bold);
        float sum = 0;
        foreach (var c in text) sum += face.AdvanceOf(c);
        return sum * fontSize / face.Font.BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;

    /// <summary>Draws one line with its em box's top-left at <paramref name="topLeft"/>, in the current 2D space.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, bool bold, Raylib_cs.Color tint)
    {
        var face = FaceFor(bold);
        float scale = fontSize / face.Font.BaseSize;
        var pen = topLeft;
        foreach (var c in text)
        {
            if (c != ' ' && c != '\t') Raylib_cs.Raylib.DrawTextCodepoint(face.Font, c <= LastCodepoint ? c : '?', pen, fontSize, tint);
            pen.X += face.AdvanceOf(c) * scale;
        }
    }

    public void Dispose()
    {
        if (Regular.Owned) Raylib_cs.Raylib.UnloadFont(Regular.Font);
        if (Bold.Owned && !ReferenceEquals(Bold, Regular)) Raylib_cs.Raylib.UnloadFont(Bold.Font);
    }
}
