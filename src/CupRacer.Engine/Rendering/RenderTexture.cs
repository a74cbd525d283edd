namespace CupRacer.Engine.Rendering;

/// <summary>
/// A texture that lives on the graphics card: a camera can draw into it and a material can sample
/// it. This is the description; a backend makes the real target on first use and remakes it when
/// <see cref="Texture.Version"/> moves (size or depth changed) or frees it when released or destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    int depth;

    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="depth">Bits of the depth buffer: 0 (none), 16, 24 or 32.</param>
    /// <param name="name">The texture's <see cref="EngineObject.Name"/>, for logs and debugging.</param>
    public RenderTexture(int width, int height, int depth = 0, string name = "")
    {
        CheckSize(width, height);
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), $"Render texture depth {depth} is not 0, 16, 24 or 32 bits");
        Width = width;
        Height = height;
        this.depth = depth;
        Name = name;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Bits of the depth buffer; 0 when it has none.</summary>
    public int Depth
    {
        get => depth;
        set
        {
            if (value == depth) return;
            depth = value;
            Version++;
        }
    }

    /// <summary>A hint that the size is a power of two (for mipmaps and wrapping on old devices).</summary>
    public bool IsPowerOfTwo { get; set; }

    /// <summary>True between <see cref="Create"/> (or the first draw into it) and <see cref="Release"/>.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>Handed out by the temporary pool; go back there with <see cref="Engine.ReleaseTemporaryRenderTexture"/>.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Set by a backend that holds a real target for this texture; backends use it to find their copy fast.</summary>
    internal object? BackendHandle { get; set; }

    public void SetSize(int width, int height)
    {
        CheckSize(width, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    public void Create() => IsCreated = true;

    /// <summary>Frees the card's copy; the next use makes it again.</summary>
    public void Release()
    {
        if (!IsCreated && BackendHandle == null) return;
        IsCreated = false;
        Version++;
    }

    internal override void DestroyDetached()
    {
        Release();
        base.DestroyDetached();
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is not positive");
    }
}
