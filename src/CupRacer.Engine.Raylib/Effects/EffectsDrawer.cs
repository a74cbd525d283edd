using System.Numerics;
using CupRacer.Engine.Effects;
using CupRacer.Engine.Raylib.Drawing;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using EngineColor = CupRacer.Engine.Color;

namespace CupRacer.Engine.Raylib.Effects;

/// <summary>
/// Draws the particle systems and trails of the scene into one camera's picture with rlgl's batched
/// quads: particles as camera-facing textured quads, trails as camera-facing ribbons. Depth is
/// tested but not written; alpha-blended effects are drawn back to front (systems and trails by
/// distance, then the particles within a system), additive ones as they come.
/// </summary>
/// <remarks>
/// <see cref="RaylibRenderer"/> calls it for each camera after the transparent meshes, so a splash
/// shows over the water. Every scratch buffer only grows, so a steady scene allocates nothing.
/// </remarks>
public sealed partial class EffectsDrawer
{
    readonly GpuTextureCache textures;
    Item[] items = new Item[32];
    int itemCount;

    // The camera of the current draw, in world space.
    Vector3 eye, right, up;

    public EffectsDrawer(GpuTextureCache textures) => this.textures = textures;

    /// <summary>One system or trail, and how far it is from the eye.</summary>
    struct Item
    {
        public ParticleSystem? System;
        public TrailRenderer? Trail;
        public float DistanceSquared;
    }


    /// <summary>Draws the effects on the layers <paramref name="camera"/> sees, seen through <paramref name="view"/> and <paramref name="projection"/>.</summary>
    public void DrawEffects(Engine engine, Camera camera, Matrix4x4 view, Matrix4x4 projection) =>
        DrawEffects(engine, camera.CullingMask, view, projection);

    public void DrawEffects(Engine engine, int cullingMask, Matrix4x4 view, Matrix4x4 projection)
    {
        if (!Matrix4x4.Invert(view, out var cameraToWorld)) return;
        right = new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13);
        up = new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23);
        eye = cameraToWorld.Translation;
        if (Collect(EffectRegistry.Of(engine), cullingMask) == 0) return;
        SortFarFirst();

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        try
        {
            for (int i = 0; i < itemCount; i++)
            {
                ref var item = ref items[i];
                if (item.System != null) DrawSystem(item.System, engine.Graphics.Preset);
                else DrawTrail(item.Trail!);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            Array.Clear(items, 0, itemCount);
            itemCount = 0;
        }
    }

    int Collect(EffectRegistry registry, int cullingMask)
    {
        itemCount = 0;
        var systems = registry.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !Sees(cullingMask, ps.SceneObject)) continue;
            Add(new Item { System = ps, DistanceSquared = Vector3.DistanceSquared(ps.Transform.Position, eye) });
        }
        var trails = registry.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.PointCount + (trail.HasHead ? 1 : 0) < 2 || !trail.IsActiveAndEnabled || !Sees(cullingMask, trail.SceneObject)) continue;
            var middle = trail.GetPosition(trail.PointCount / 2);
            Add(new Item { Trail = trail, DistanceSquared = Vector3.DistanceSquared(middle, eye) });
        }
        return itemCount;
    }

    /// <summary>
    /// Farthest first. An insertion sort: a handful of effects are alive at a time, and the
    /// library's sort would box a comparer every frame.
    /// </summary>
    void SortFarFirst()
    {
        for (int i = 1; i < itemCount; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].DistanceSquared < item.DistanceSquared)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    static bool Sees(int cullingMask, SceneObject so) => (cullingMask & (1 << so.Layer)) != 0;

    void Add(in Item item)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
    }

    static void SetBlend(ParticleBlendMode mode) =>
        Rlgl.SetBlendMode(mode == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);

    static void SetColor(EngineColor c) =>
        Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float f) => (byte)System.Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
