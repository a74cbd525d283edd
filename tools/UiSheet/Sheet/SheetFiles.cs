/*
 * Encodes pixel images and sprite placements into the tool's output files. Each writer builds its
 * whole result in memory and hands the bytes to WriteAtomically, so an encoding failure leaves the
 * target untouched. EncodePng serves both the plain PNGs and the images inside the icon file. The
 * atlas and the preview take the same placement list that SheetLayout.Compose returned with the
 * sheet, so their coordinates match its pixels.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace UiSheet.Sheet;

/// <summary>Writes the sheet's PNG, its cut list and the checkerboard preview.</summary>
static class SheetFiles
{
    public static void WritePng(RgbaImage image, string path) => WriteAtomically(path, EncodePng(image));

    public static unsafe byte[] EncodePng(RgbaImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        // The bitmap wraps the managed array instead of copying it, so the array must stay pinned
        // until encoding is done. ToArray then copies the result out before the native data is
        // disposed.
        fixed (byte* p = image.Pixels)
        {
            if (!bitmap.InstallPixels(info, (IntPtr)p, image.Width * 4)) throw new InvalidOperationException("cannot wrap the sheet pixels");
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
    }

    /// <summary>
    /// A Windows icon file holding each image as a PNG (Windows Vista and later read those): a
    /// six-byte header, a sixteen-byte entry per image, then the images.
    /// </summary>
    public static void WriteIco(IReadOnlyList<RgbaImage> images, string path)
    {
        // Encoding comes first because each directory entry states the length and position of its
        // PNG.
        var pngs = images.Select(EncodePng).ToList();
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((ushort)0); // reserved
            w.Write((ushort)1); // an icon, not a cursor
            w.Write((ushort)images.Count);
            // Image data starts right after the directory: with six images the first offset is 6 +
            // 16 * 6 = 102, and each later one adds the length of the PNG before it.
            int offset = 6 + 16 * images.Count;
            for (int i = 0; i < images.Count; i++)
            {
                // 0 stands for 256 in the one-byte sizes.
                w.Write((byte)(images[i].Width & 0xFF));
                w.Write((byte)(images[i].Height & 0xFF));
                w.Write((byte)0); // no palette
                w.Write((byte)0);
                w.Write((ushort)1); // colour planes
                w.Write((ushort)32); // bits per pixel
                // Length and offset are written as four-byte integers, which brings the entry to
                // sixteen bytes; changing a type here would shift everything the offsets point to.
                w.Write(pngs[i].Length);
                w.Write(offset);
                offset += pngs[i].Length;
            }
            foreach (var png in pngs) w.Write(png);
        }
        WriteAtomically(path, file.ToArray());
    }

    /// <summary>The cut list the resource store reads: one sprite per line so a change shows as a small diff.</summary>
    public static void WriteAtlas(IReadOnlyList<Placement> placements, string path)
    {
        var text = new StringBuilder();
        text.Append("{\"sprites\": [\n");
        for (int i = 0; i < placements.Count; i++)
        {
            var (art, x, y) = placements[i];
            // The serializer quotes and escapes the name, and the invariant culture keeps the
            // numbers independent of the machine's locale. The position is that of the sprite's
            // own pixels, inside the extruded ring.
            text.Append(CultureInfo.InvariantCulture,
                $"  {{\"name\": {JsonSerializer.Serialize(art.Name)}, \"x\": {x}, \"y\": {y}, \"w\": {art.Width}, \"h\": {art.Height}, \"pivot\": [0.5, 0.5]");
            var b = art.Border;
            // The order is left, bottom, right, top; a sprite with an empty border gets no key at
            // all.
            if (!b.IsEmpty) text.Append(CultureInfo.InvariantCulture, $", \"border\": [{b.Left}, {b.Bottom}, {b.Right}, {b.Top}]");
            // JSON allows no trailing comma, so the last sprite closes without one.
            text.Append(i + 1 < placements.Count ? "},\n" : "}\n");
        }
        text.Append("]}\n");
        WriteAtomically(path, Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The sheet at half size over a checkerboard, each sprite framed, for a quick look in a pull request.</summary>
    public static unsafe void WritePreview(RgbaImage sheet, IReadOnlyList<Placement> placements, string path)
    {
        const float scale = 0.5f;
        int w = (int)(sheet.Width * scale), h = (int)(sheet.Height * scale);
        var info = new SKImageInfo(sheet.Width, sheet.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("cannot make the preview surface");
        var canvas = surface.Canvas;
        using (var light = new SKPaint { Color = new SKColor(0xF4, 0xF4, 0xF4) })
        using (var dark = new SKPaint { Color = new SKColor(0xCF, 0xCF, 0xCF) })
        {
            const int cell = 16;
            // Both coordinates are multiples of 16, so the sum divided by 16 is column plus row:
            // (16, 0) gives 1 and is dark, (16, 16) gives 2 and is light.
            for (int y = 0; y < h; y += cell)
                for (int x = 0; x < w; x += cell)
                    canvas.DrawRect(x, y, cell, cell, ((x + y) / cell) % 2 == 0 ? light : dark);
        }
        // The pixmap points straight into the array, so the drawing has to happen while it is
        // pinned.
        fixed (byte* p = sheet.Pixels)
        {
            using var pixels = new SKPixmap(info, (IntPtr)p, sheet.Width * 4);
            using var image = SKImage.FromPixels(pixels) ?? throw new InvalidOperationException("cannot wrap the sheet pixels");
            canvas.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        // Frames go on after the sheet so they stay visible. Placements are in sheet pixels and
        // need the same scale: a 1080x260 sprite is framed at 540x130.
        using (var frame = new SKPaint { Color = new SKColor(0x00, 0x99, 0xCC, 0x90), Style = SKPaintStyle.Stroke, StrokeWidth = 1 })
            foreach (var (art, x, y) in placements)
                canvas.DrawRect(x * scale, y * scale, art.Width * scale, art.Height * scale, frame);
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
        WriteAtomically(path, data.ToArray());
    }

    static void WriteAtomically(string path, byte[] bytes)
    {
        // GetFullPath gives a bare file name a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The temporary file sits beside the target, so the move is a rename within one folder,
        // and a write that fails halfway leaves the previous file in place.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
