using System.Numerics;
using CupRacer.Engine.Effects;
using Raylib_cs;

namespace CupRacer.Engine.Raylib.Effects;

public sealed partial class EffectsDrawer
{
    Vector3[] ribbonPoints = new Vector3[64];
    float[] ribbonAges = new float[64];

    /// <summary>
    /// A strip of quads through the trail's points (oldest first) and on to its head, turned at each
    /// point to face the camera. Across its width it samples the middle column of the soft dot, so
    /// the edges fade.
    /// </summary>
    void DrawTrail(TrailRenderer trail)
    {
        int count = trail.PointCount;
        int n = count + (trail.HasHead ? 1 : 0);
        if (ribbonPoints.Length < n)
        {
            int size = System.Math.Max(n, ribbonPoints.Length * 2);
            ribbonPoints = new Vector3[size];
            ribbonAges = new float[size];
        }
        float life = trail.time > 0f ? trail.time : 1f;
        for (int i = 0; i < count; i++)
        {
            ribbonPoints[i] = trail.GetPosition(i);
            ribbonAges[i] = trail.GetAge(i) / life;
        }
        if (trail.HasHead)
        {
            ribbonPoints[count] = trail.HeadPosition;
            ribbonAges[count] = 0f;
        }

        var soft = ParticleTextures.Get(ParticleBuiltinTexture.SoftDot);
        SetBlend(trail.blendMode);
        Rlgl.SetTexture(textures.GetTextureId(soft));
        Rlgl.Begin((int)DrawMode.Quads);
        var previousSide = Side(trail, 0, n, Vector3.Zero);
        for (int i = 1; i < n; i++)
        {
            var side = Side(trail, i, n, previousSide);
            if (Vector3.DistanceSquared(ribbonPoints[i], ribbonPoints[i - 1]) < 1e-10f) continue;
            Rlgl.CheckRenderBatchLimit(4);
            var a = ribbonPoints[i - 1];
            var b = ribbonPoints[i];
            SetColor(trail.ColorAt(ribbonAges[i - 1]));
            Vertex(a - previousSide, 0.5f, 0f);
            Vertex(a + previousSide, 0.5f, 1f);
            SetColor(trail.ColorAt(ribbonAges[i]));
            Vertex(b + side, 0.5f, 1f);
            Vertex(b - side, 0.5f, 0f);
            previousSide = side;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Half the ribbon's width at point <paramref name="i"/>, across its path and facing the eye. The
    /// path's direction there is the mean of the unit directions of its two segments, so a head that
    /// sits just past the last point does not twist the end of the ribbon; where that fails the
    /// previous side is kept.
    /// </summary>
    Vector3 Side(TrailRenderer trail, int i, int n, Vector3 previous)
    {
        var along = Direction(i - 1, i) + Direction(i, i + 1, n);
        var across = Vector3.Cross(along, eye - ribbonPoints[i]);
        float length = across.Length();
        if (length < 1e-6f) return previous;
        return across * (0.5f * trail.WidthAt(ribbonAges[i]) / length);
    }

    Vector3 Direction(int from, int to, int n = int.MaxValue)
    {
        if (from < 0 || to >= n) return Vector3.Zero;
        var d = ribbonPoints[to] - ribbonPoints[from];
        float length = d.Length();
        return length > 1e-4f ? d / length : Vector3.Zero;
    }
}
