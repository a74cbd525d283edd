using CupRacer.Engine.Rendering;
using StbImageSharp;

namespace CupRacer.Engine.Resources;

internal static class ImageReader
{
    /// <summary>
    /// A PNG (or JPEG, TGA, BMP) as RGBA8 with row 0 at the top, as <see cref="Texture2D"/> keeps it.
    /// The header is checked now; the pixels are decoded when first read or drawn, so a sheet that
    /// only a window would show costs a headless run nothing. Decoded once per process
    /// (<see cref="DecodedAssets"/>); each texture gets its own copy of the pixels.
    /// </summary>
    public static Texture2D Decode(string assetPath, DecodedAssets.FileEntry file, string name)
    {
        ImageInfo? info;
        try { info = file.Header; }
        catch (Exception e) { throw new ResourceException(assetPath, "the image cannot be decoded: " + e.Message, inner: e); }
        if (info == null) throw new ResourceException(assetPath, "the image cannot be decoded: not an image of a known kind");
        var (width, height) = (info.Value.Width, info.Value.Height);
        if (width <= 0 || height <= 0) throw new ResourceException(assetPath, $"the image has no pixels ({width}x{height})");
        return new Texture2D(width, height, () => Pixels(assetPath, file, width, height), name);
    }

    static byte[] Pixels(string assetPath, DecodedAssets.FileEntry file, int width, int height)
    {
        ImageResult image;
        try { image = file.Image; }
        catch (Exception e) { throw new ResourceException(assetPath, "the image cannot be decoded: " + e.Message, inner: e); }
        if (image.Width != width || image.Height != height)
            throw new ResourceException(assetPath, $"the image decodes to {image.Width}x{image.Height}, its header says {width}x{height}");
        return (byte[])image.Data.Clone();
    }
}
