using Raylib_cs;
using EngineTexture = CupRacer.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace CupRacer.Engine.Raylib.UI;

/// <summary>Where the UI drawing gets GPU textures from (its own cache, or the scene renderer's).</summary>
public interface IUITextureSource
{
    /// <summary>The GL texture holding <paramref name="texture"/>'s pixels, uploaded or refreshed as needed.</summary>
    uint GetTextureId(EngineTexture texture);

    /// <summary>True when the upload turned the rows so that v = 0 is the bottom row.</summary>
    bool RowsBottomUp { get; }
}

/// <summary>
/// GPU copies of engine textures, made on first use and uploaded again when a texture's
/// <see cref="EngineTexture.Version"/> moves. Keyed by the texture object, so sprites cut from one
/// sheet share one upload.
/// </summary>
public sealed class RaylibTextureCache : IUITextureSource, IDisposable
{
    readonly Dictionary<EngineTexture, (GpuTexture Gpu, int Version)> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    /// <summary>Rows are uploaded as stored: v = 0 is the top row.</summary>
    public bool RowsBottomUp => false;

    public uint GetTextureId(EngineTexture texture) => Get(texture).Id;

    public GpuTexture Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var e))
        {
            if (e.Version == texture.Version) return e.Gpu;
            if (e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(e.Gpu, texture.Pixels);
                entries[texture] = (e.Gpu, texture.Version);
                return e.Gpu;
            }
            Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        }
        var gpu = Upload(texture);
        entries[texture] = (gpu, texture.Version);
        return gpu;
    }

    static unsafe GpuTexture Upload(EngineTexture texture)
    {
        GpuTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.FilterMode == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.WrapMode == Rendering.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return gpu;
    }

    /// <summary>Drops the GPU copy of a texture that is no longer used.</summary>
    public void Release(EngineTexture texture)
    {
        if (entries.Remove(texture, out var e)) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
