namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>
/// The anti-aliased picture: a multisampled framebuffer the cameras draw the screen's picture into,
/// resolved onto the window at the end of the frame. Kept apart from the window (which opens
/// without samples) so the quality can switch anti-aliasing on and off while the game runs.
/// </summary>
/// <remarks>
/// The resolve goes through a plain framebuffer of the same format: a multisampled blit straight
/// onto the window needs identical formats, and the window's is not ours to choose.
/// </remarks>
internal sealed unsafe class MsaaTarget : IDisposable
{
    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int RenderbufferTarget = 0x8D41, Rgba8 = 0x8058, Depth24 = 0x81A6;
    const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    const int ColorBufferBit = 0x4000, Nearest = 0x2600, Complete = 0x8CD5, MaxSamplesQuery = 0x8D57;

    readonly delegate* unmanaged<int, uint*, void> genFramebuffers, genRenderbuffers, deleteFramebuffers, deleteRenderbuffers;
    readonly delegate* unmanaged<int, uint, void> bindFramebuffer, bindRenderbuffer;
    readonly delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    readonly delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    readonly delegate* unmanaged<int, int> checkFramebufferStatus;
    readonly delegate* unmanaged<int, int*, void> getIntegerv;

    uint multisampled, resolved;
    uint colour, depth, resolvedColour;

    public MsaaTarget()
    {
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)GlProcs.Get("glGenFramebuffers");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlProcs.Get("glGenRenderbuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlProcs.Get("glDeleteFramebuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlProcs.Get("glDeleteRenderbuffers");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)GlProcs.Get("glBindFramebuffer");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)GlProcs.Get("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)GlProcs.Get("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)GlProcs.Get("glFramebufferRenderbuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GlProcs.Get("glBlitFramebuffer");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)GlProcs.Get("glCheckFramebufferStatus");
        getIntegerv = (delegate* unmanaged<int, int*, void>)GlProcs.Get("glGetIntegerv");
        Available = genFramebuffers != null && genRenderbuffers != null && deleteFramebuffers != null && deleteRenderbuffers != null
            && bindFramebuffer != null && bindRenderbuffer != null && renderbufferStorageMultisample != null
            && framebufferRenderbuffer != null && blitFramebuffer != null && checkFramebufferStatus != null && getIntegerv != null;
        if (Available)
        {
            int max = 0;
            getIntegerv(MaxSamplesQuery, &max);
            MaxSamples = max;
        }
    }

    /// <summary>This OpenGL has what a multisampled picture needs.</summary>
    public bool Available { get; }

    /// <summary>The most samples a pixel may have here.</summary>
    public int MaxSamples { get; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    /// <summary>The framebuffer to draw the screen's picture into; 0 while there is none.</summary>
    public uint Id => multisampled;

    /// <summary>
    /// Makes the framebuffer for a <paramref name="width"/> × <paramref name="height"/> picture with
    /// <paramref name="samples"/> samples (fewer where the card has fewer), again when that changed.
    /// False when it cannot be made: the picture is then drawn without anti-aliasing.
    /// </summary>
    public bool Ensure(int width, int height, int samples)
    {
        if (!Available || MaxSamples < 2) return false;
        samples = System.Math.Min(samples, MaxSamples);
        if (width == Width && height == Height && samples == Samples) return multisampled != 0;
        Free();
        (Width, Height, Samples) = (width, height, samples);
        multisampled = MakeFramebuffer(samples, Depth24, out colour, out depth);
        resolved = MakeFramebuffer(0, 0, out resolvedColour, out _);
        bool complete = multisampled != 0 && resolved != 0;
        // Refused: not tried again until the size or the samples change.
        if (!complete) FreeBuffers();
        return complete;
    }

    /// <summary>A framebuffer with a colour and, given a format, a depth renderbuffer; 0 when incomplete (what was made is handed out to free).</summary>
    uint MakeFramebuffer(int samples, int depthFormat, out uint colourBuffer, out uint depthBuffer)
    {
        uint framebuffer;
        genFramebuffers(1, &framebuffer);
        bindFramebuffer(Framebuffer, framebuffer);
        colourBuffer = Attach(samples, Rgba8, ColorAttachment0);
        depthBuffer = depthFormat == 0 ? 0 : Attach(samples, depthFormat, DepthAttachment);
        bool complete = checkFramebufferStatus(Framebuffer) == Complete;
        bindRenderbuffer(RenderbufferTarget, 0);
        bindFramebuffer(Framebuffer, 0);
        if (complete) return framebuffer;
        Delete(deleteFramebuffers, framebuffer);
        return 0;
    }

    uint Attach(int samples, int format, int attachment)
    {
        uint buffer;
        genRenderbuffers(1, &buffer);
        bindRenderbuffer(RenderbufferTarget, buffer);
        renderbufferStorageMultisample(RenderbufferTarget, samples, format, Width, Height);
        framebufferRenderbuffer(Framebuffer, attachment, RenderbufferTarget, buffer);
        return buffer;
    }

    static void Delete(delegate* unmanaged<int, uint*, void> delete, uint id)
    {
        if (id != 0) delete(1, &id);
    }

    /// <summary>Shows the picture in the window's framebuffer; leaves the window's framebuffer bound.</summary>
    public void Resolve()
    {
        if (multisampled == 0) return;
        bindFramebuffer(ReadFramebuffer, multisampled);
        bindFramebuffer(DrawFramebuffer, resolved);
        blitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        bindFramebuffer(ReadFramebuffer, resolved);
        bindFramebuffer(DrawFramebuffer, 0);
        blitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    void Free()
    {
        FreeBuffers();
        Width = Height = Samples = 0;
    }

    void FreeBuffers()
    {
        Delete(deleteFramebuffers, multisampled);
        Delete(deleteFramebuffers, resolved);
        Delete(deleteRenderbuffers, colour);
        Delete(deleteRenderbuffers, depth);
        Delete(deleteRenderbuffers, resolvedColour);
        multisampled = resolved = colour = depth = resolvedColour = 0;
    }

    public void Dispose() => Free();
}
