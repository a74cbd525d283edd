/*
 * Turns one system's particles into textured quads in rlgl's batch. DrawSystem fills three
 * parallel scratch arrays, sorts them when blending depends on order, then asks QuadAxes for each
 * quad's half extents. The arrays are reused between calls, so just their first n entries are
 * valid. Both methods read eye, which has to match the camera being drawn.
 */
using System.Numerics;
using CupRacer.Engine.Effects;
using CupRacer.Engine.Rendering;
using Raylib_cs;

namespace CupRacer.Engine.Raylib.Effects;

public sealed partial class EffectsDrawer
{
    Vector3[] worldPositions = new Vector3[256];
    float[] depthKeys = new float[256];
    int[] drawOrder = new int[256];

    void DrawSystem(ParticleSystem ps, GraphicsPreset quality)
    {
        var particles = ps.Particles;
        int n = particles.Length;
        if (worldPositions.Length < n)
        {
            // Nothing is copied over, since the loop below refills the arrays. From 256, 300
            // particles give 512 entries and 600 give 600.
            int size = System.Math.Max(n, worldPositions.Length * 2);
            worldPositions = new Vector3[size];
            depthKeys = new float[size];
            drawOrder = new int[size];
        }
        var toWorld = ps.SimulationToWorld;
        bool sort = ps.blendMode == ParticleBlendMode.Alpha && n > 1;
        for (int i = 0; i < n; i++)
        {
            var w = Vector3.Transform(particles[i].Position, toWorld);
            worldPositions[i] = w;
            // Negated so that an ascending sort puts the farthest first: distances 2 and 5 become
            // -4 and -25.
            depthKeys[i] = -Vector3.DistanceSquared(w, eye);
            drawOrder[i] = i;
        }
        // Only the keys and drawOrder move; positions and particles keep their order and are
        // reached through drawOrder.
        if (sort) depthKeys.AsSpan(0, n).Sort(drawOrder.AsSpan(0, n));

        var (texture, uv) = ps.GetTextureRegion();
        uint id = textures.GetTextureId(texture);
        if (id == 0) id = Rlgl.GetTextureIdDefault();
        float sizeToWorld = ps.SizeToWorld;
        SetBlend(ps.blendMode);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int k = 0; k < n; k++)
        {
            int i = drawOrder[k];
            ref readonly var p = ref particles[i];
            // Chosen by serial, not by k, so sorting does not affect which particles are dropped.
            if (!quality.DrawsParticle(p.Serial)) continue;
            var color = ps.GetCurrentColor(p);
            float size = ps.GetCurrentSize(p) * sizeToWorld;
            if (size <= 0f || color.a <= 0f) continue;
            var centre = worldPositions[i];
            QuadAxes(ps, p, centre, toWorld, size, out var ax, out var ay);
            // Checked before the quad's first vertex, so a batch flush cannot split it.
            Rlgl.CheckRenderBatchLimit(4);
            SetColor(color);
            Vertex(centre - ax - ay, uv.X, uv.Y);
            Vertex(centre + ax - ay, uv.Z, uv.Y);
            Vertex(centre + ax + ay, uv.Z, uv.W);
            Vertex(centre - ax + ay, uv.X, uv.W);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Half the quad's width and height as world vectors, for the system's render mode.</summary>
    void QuadAxes(ParticleSystem ps, in Particle p, Vector3 centre, Matrix4x4 toWorld, float size, out Vector3 ax, out Vector3 ay)
    {
        float half = size * 0.5f;
        if (ps.renderMode == ParticleRenderMode.StretchedBillboard)
        {
            var velocity = Vector3.TransformNormal(p.Velocity, toWorld);
            float speed = velocity.Length();
            // A particle that is nearly still, or moving straight along the line to the eye, has
            // no usable side and falls through to the unstretched quad.
            var side = speed > 1e-4f ? Vector3.Cross(velocity, eye - centre) : Vector3.Zero;
            float sideLength = side.Length();
            if (sideLength > 1e-6f)
            {
                // Size 0.5, lengthScale 2, speed 10 and velocityScale 0.1 give length 2, so ay is
                // 1 unit long.
                float length = size * ps.lengthScale + speed * ps.velocityScale;
                ax = side * (half / sideLength);
                ay = velocity * (length * 0.5f / speed);
                return;
            }
        }
        Vector3 baseRight = right, baseUp = up;
        if (ps.renderMode == ParticleRenderMode.HorizontalBillboard)
        {
            baseRight = Vector3.UnitX;
            baseUp = Vector3.UnitZ;
        }
        // Rotation is in degrees: at 90, ax points along baseUp and ay against baseRight.
        var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
        ax = (baseRight * cos + baseUp * sin) * half;
        ay = (baseUp * cos - baseRight * sin) * (half * ps.GetFlutterScale(p));
    }
}
