using SkiaSharp;
using UiSheet.Sprites;

namespace UiSheet.Sheet;

/// <summary>Paints one sprite with Skia and hands back its straight-alpha pixels.</summary>
static class SpriteRaster
{
    public static unsafe RgbaImage Render(SpriteArt art)
    {
        var drawInfo = new SKImageInfo(art.Width, art.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(drawInfo);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            art.Paint(canvas);
        }
        var image = new RgbaImage(art.Width, art.Height);
        using var pixmap = bitmap.PeekPixels();
        fixed (byte* dst = image.Pixels)
        {
            // Skia draws premultiplied; the sheet keeps straight alpha like any PNG.
            if (!pixmap.ReadPixels(drawInfo.WithAlphaType(SKAlphaType.Unpremul), (IntPtr)dst, art.Width * 4, 0, 0))
                throw new InvalidOperationException($"cannot read the pixels of '{art.Name}'");
        }
        AlphaBleed.Apply(image, passes: 4);
        return image;
    }
}
