using System.Numerics;
using CupRacer.Engine.Rendering;
using Raylib_cs;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>
/// Depth seen from the directional light, over a box fitted around the part of the view that is
/// within the shadow distance. The box is a sphere's cube, moved in whole texels, so shadows do
/// not swim as the camera turns and moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>How far behind the fitted box casters are still caught, in world units.</summary>
    const float CasterReach = 60f;

    uint framebuffer, depthTexture;

    /// <summary>Texels per side of the map as made now (see <see cref="EnsureCreated"/>).</summary>
    public int Size { get; private set; } = 1024;

    public Matrix4x4 LightViewProjection { get; private set; }

    public uint DepthTexture => depthTexture;

    /// <summary>The map is sampled with depth compare and bilinear filtering (a sampler2DShadow).</summary>
    public static bool HardwareCompare => GlTextureCompare.Available;

    public float WorldTexelSize { get; private set; }

    /// <summary>Makes the map at <paramref name="size"/> texels per side, again when the size changed.</summary>
    public void EnsureCreated(int size)
    {
        if (framebuffer != 0 && size == Size) return;
        Dispose();
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (HardwareCompare)
        {
            Rlgl.EnableTexture(depthTexture);
            GlTextureCompare.EnableOnBoundTexture();
            Rlgl.DisableTexture();
        }
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Fits the light's box to <paramref name="camera"/>'s view up to <paramref name="distance"/>; row-vector matrices.</summary>
    public (Matrix4x4 View, Matrix4x4 Projection) Fit(Camera camera, Vector3 lightDirection, float distance)
    {
        float near = camera.NearClipPlane;
        float far = MathF.Min(camera.FarClipPlane, distance);
        // A sphere around the slice of the view: its size does not change as the camera turns.
        var centre = Vector3.Zero;
        float radius = 0;
        Span<Vector3> corners = stackalloc Vector3[8];
        int k = 0;
        var forward = camera.Transform.Forward;
        for (int z = 0; z < 2; z++)
        {
            float d = z == 0 ? near : far;
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++)
                {
                    var ray = camera.ViewportPointToRay(new Vector2(x, y));
                    float along = MathF.Max(Vector3.Dot(ray.Direction, forward), 1e-3f);
                    corners[k] = camera.Orthographic ? ray.Origin + forward * (d - near) : camera.Transform.Position + ray.Direction * (d / along);
                    centre += corners[k++];
                }
        }
        centre /= 8f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, centre));
        radius = MathF.Ceiling(radius);

        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        // Snap the centre to whole texels in the light's view.
        float texel = 2f * radius / Size;
        var c0 = Vector3.Transform(centre, view);
        c0.X = MathF.Floor(c0.X / texel) * texel;
        c0.Y = MathF.Floor(c0.Y / texel) * texel;
        view *= Matrix4x4.CreateTranslation(-c0);
        var projection = Matrix4x4.CreateOrthographicOffCenter(-radius, radius, -radius, radius, -radius - CasterReach, radius);
        // System.Numerics maps depth to 0..1; the shaders compare in 0..1 after the usual × 0.5 + 0.5 of −1..1.
        projection *= new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        LightViewProjection = view * projection;
        WorldTexelSize = texel;
        return (view, projection);
    }

    public void Bind()
    {
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
    }

    public void Dispose()
    {
        if (framebuffer == 0) return;
        // rlgl's framebuffer unload frees its attached depth texture as well.
        Rlgl.UnloadFramebuffer(framebuffer);
        framebuffer = depthTexture = 0;
    }
}
