using Raylib_cs;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>
/// Where a frame's screen picture goes: the multisampled target when the quality asks for
/// anti-aliasing and the card can make one, else straight onto the window.
/// </summary>
internal sealed class ScreenPicture(Engine engine) : IDisposable
{
    readonly MsaaTarget msaa = new();
    // This frame goes to the multisampled target, and something was drawn there.
    bool toMsaa, drewToMsaa, refused;

    /// <summary>Samples of this frame's picture, 0 when it is not anti-aliased.</summary>
    public int Samples => toMsaa ? msaa.Samples : 0;

    public void Prepare()
    {
        int samples = engine.Graphics.Preset.MsaaSamples;
        toMsaa = samples > 1 && msaa.Ensure(engine.ScreenWidth, engine.ScreenHeight, samples);
        if (samples <= 1) msaa.Dispose();
        else if (!toMsaa && !refused)
        {
            refused = true;
            engine.Log.Warning(msaa.Available
                ? $"Anti-aliasing is off: a {samples}x multisampled picture could not be made (at most {msaa.MaxSamples} samples)"
                : "Anti-aliasing is off: this OpenGL lacks multisampled framebuffers");
        }
    }

    public void Bind()
    {
        if (toMsaa)
        {
            Rlgl.EnableFramebuffer(msaa.Id);
            drewToMsaa = true;
        }
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, engine.ScreenWidth, engine.ScreenHeight);
    }

    /// <summary>Copies what was drawn to the multisampled target onto the window.</summary>
    public void Resolve()
    {
        if (!drewToMsaa) return;
        Rlgl.DrawRenderBatchActive();
        msaa.Resolve();
        drewToMsaa = false;
    }

    public void Dispose() => msaa.Dispose();
}
