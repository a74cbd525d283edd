using CupRacer.Engine.Rendering;
using CupRacer.Engine.Raylib.UI;
using Raylib_cs;
using Texture2D = CupRacer.Engine.Rendering.Texture2D;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>A render texture's target on the card: a framebuffer with a colour texture and, if asked, a depth buffer.</summary>
public sealed class GpuRenderTarget
{
    public uint Framebuffer, ColorTexture, DepthBuffer;
    public int Width, Height, Version = int.MinValue;
    internal int LastUsedFrame;
}

/// <summary>
/// The card's copies of textures: <see cref="Texture2D"/> pixels uploaded (rows turned so v = 0 is
/// the bottom, mipmapped when filtered) and re-uploaded when their version moves; render textures
/// made as framebuffers. Copies of textures nobody used for a while, or that were destroyed, are freed.
/// Other Raylib drawing (the UI) can share it through <see cref="GetTextureId"/>.
/// </summary>
public sealed class GpuTextureCache : IUITextureSource, IDisposable
{
    const int KeepUnusedFrames = 180;

    sealed class Uploaded
    {
        public uint Id;
        public int Width, Height, Version = int.MinValue, LastUsedFrame;
        public TextureWrapMode Wrap;
        public FilterMode Filter;
    }

    readonly Dictionary<Texture2D, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, GpuRenderTarget> targets = new(ReferenceEqualityComparer.Instance);
    // Room for a level's worth at once, so a sweep after a level change does not grow them.
    readonly List<Texture2D> staleTextures = new(64);
    readonly List<RenderTexture> staleTargets = new(16);
    // Bookkeeping of freed copies, kept for the next texture: a level's new textures then cost nothing here.
    readonly Stack<Uploaded> spareUploads = new(16);
    readonly Stack<GpuRenderTarget> spareTargets = new(8);
    byte[] flipScratch = [];
    int frame;

    internal void BeginFrame(int frameNumber) => frame = frameNumber;

    /// <summary>
    /// The GL texture to sample for <paramref name="texture"/>; 0 when there is none. Rows are stored
    /// bottom-up, as GL samples them (v = 0 at the bottom), so Raylib's 2D calls, which expect the top
    /// row first, draw it with a source rectangle of negative height.
    /// </summary>
    public uint GetTextureId(Texture? texture) => texture switch
    {
        Texture2D t2 => Get(t2).Id,
        RenderTexture rt when !rt.IsDestroyed => GetTarget(rt).ColorTexture,
        _ => 0,
    };

    uint IUITextureSource.GetTextureId(Texture2D texture) => Get(texture).Id;

    /// <summary>Uploads turn the rows: v = 0 is the bottom row.</summary>
    public bool RowsBottomUp => true;

    unsafe Uploaded Get(Texture2D texture)
    {
        if (!textures.TryGetValue(texture, out var up))
        {
            if (spareUploads.Count == 0) FreeDestroyed();
            up = spareUploads.Count > 0 ? spareUploads.Pop() : new Uploaded();
            textures[texture] = up;
        }
        up.LastUsedFrame = frame;
        if (up.Version != texture.Version || up.Id == 0)
        {
            int w = texture.Width, h = texture.Height, row = w * 4;
            if (flipScratch.Length < row * h) flipScratch = new byte[row * h];
            var src = texture.Pixels;
            for (int y = 0; y < h; y++) Buffer.BlockCopy(src, y * row, flipScratch, (h - 1 - y) * row, row);
            fixed (byte* p = flipScratch)
            {
                if (up.Id != 0 && up.Width == w && up.Height == h)
                {
                    Rlgl.UpdateTexture(up.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    if (up.Id != 0) Rlgl.UnloadTexture(up.Id);
                    up.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                    up.Width = w;
                    up.Height = h;
                }
            }
            up.Version = texture.Version;
            up.Filter = (FilterMode)(-1);
        }
        if (up.Wrap != texture.WrapMode || up.Filter != texture.FilterMode) ApplySampling(up, texture);
        return up;
    }

    static unsafe void ApplySampling(Uploaded up, Texture2D texture)
    {
        int wrap = texture.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(up.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(up.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        if (texture.FilterMode == FilterMode.Point)
        {
            Rlgl.TextureParameters(up.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(up.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        }
        else
        {
            int mipmaps = 1;
            Rlgl.GenTextureMipmaps(up.Id, up.Width, up.Height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
            Rlgl.TextureParameters(up.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_LINEAR);
            Rlgl.TextureParameters(up.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        }
        up.Wrap = texture.WrapMode;
        up.Filter = texture.FilterMode;
    }

    /// <summary>The framebuffer for a render texture, made or remade to its current size and depth.</summary>
    public unsafe GpuRenderTarget GetTarget(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var t))
        {
            if (spareTargets.Count == 0) FreeDestroyed();
            t = spareTargets.Count > 0 ? spareTargets.Pop() : new GpuRenderTarget();
            targets[texture] = t;
        }
        t.LastUsedFrame = frame;
        if (t.Version == texture.Version && t.Framebuffer != 0) return t;
        Free(t);
        t.Width = texture.Width;
        t.Height = texture.Height;
        t.Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.Framebuffer);
        t.ColorTexture = Rlgl.LoadTexture(null, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        int wrap = texture.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(t.ColorTexture, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(t.ColorTexture, Rlgl.TEXTURE_WRAP_T, wrap);
        int filter = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(t.ColorTexture, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(t.ColorTexture, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.FramebufferAttach(t.Framebuffer, t.ColorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (texture.Depth > 0)
        {
            t.DepthBuffer = Rlgl.LoadTextureDepth(t.Width, t.Height, true);
            Rlgl.FramebufferAttach(t.Framebuffer, t.DepthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        Rlgl.FramebufferComplete(t.Framebuffer);
        Rlgl.DisableFramebuffer();
        t.Version = texture.Version;
        texture.IsCreated = true;
        return t;
    }

    /// <summary>Frees what was not used for a while and what belongs to destroyed textures.</summary>
    internal void Sweep() => Free(unusedToo: true);

    /// <summary>Frees the copies of destroyed textures now, so a new texture can take their bookkeeping.</summary>
    void FreeDestroyed() => Free(unusedToo: false);

    void Free(bool unusedToo)
    {
        staleTextures.Clear();
        foreach (var (tex, up) in textures)
            if (tex.IsDestroyed || (unusedToo && frame - up.LastUsedFrame > KeepUnusedFrames)) staleTextures.Add(tex);
        foreach (var tex in staleTextures)
        {
            var up = textures[tex];
            Rlgl.UnloadTexture(up.Id);
            textures.Remove(tex);
            (up.Id, up.Width, up.Height, up.Version, up.LastUsedFrame) = (0, 0, 0, int.MinValue, 0);
            (up.Wrap, up.Filter) = (default, default);
            spareUploads.Push(up);
        }
        staleTargets.Clear();
        foreach (var (rt, t) in targets)
            if (rt.IsDestroyed || (unusedToo && (frame - t.LastUsedFrame > KeepUnusedFrames || (!rt.IsCreated && t.Framebuffer != 0)))) staleTargets.Add(rt);
        foreach (var rt in staleTargets)
        {
            var t = targets[rt];
            Free(t);
            targets.Remove(rt);
            (t.Width, t.Height, t.Version, t.LastUsedFrame) = (0, 0, int.MinValue, 0);
            spareTargets.Push(t);
        }
    }

    static void Free(GpuRenderTarget t)
    {
        if (t.Framebuffer == 0) return;
        // Unloading the framebuffer frees its depth attachment; the colour texture goes by itself.
        Rlgl.UnloadTexture(t.ColorTexture);
        Rlgl.UnloadFramebuffer(t.Framebuffer);
        t.Framebuffer = t.ColorTexture = t.DepthBuffer = 0;
    }

    public void Dispose()
    {
        foreach (var up in textures.Values) Rlgl.UnloadTexture(up.Id);
        textures.Clear();
        foreach (var t in targets.Values) Free(t);
        targets.Clear();
    }
}
