using CupRacer.Engine.Rendering;
using StbImageSharp;

namespace CupRacer.Engine.Resources;

internal static class ImageReader
{
    /// <summary>Decodes a PNG (or JPEG, TGA, BMP) to RGBA8 with row 0 at the top, as <see cref="Texture2D"/> keeps it.</summary>
    public static Texture2D Decode(string assetPath, byte[] bytes, string name)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new ResourceException(assetPath, "the image cannot be decoded: " + e.Message, inner: e); }
        if (image.Width <= 0 || image.Height <= 0)
            throw new ResourceException(assetPath, $"the image has no pixels ({image.Width}x{image.Height})");
        return new Texture2D(image.Width, image.Height, image.Data, name);
    }
}
