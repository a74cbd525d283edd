using System.Numerics;
using static CupRacer.Water.WaterShaderNames;

namespace CupRacer.Water;

// Where the displaced surface is. The water shader's vertex displacement computes the same sum
// (the two sines under "WATER_DISPLACEMENT_ON" on top of the processor's height-map displacement),
// so what floats on these answers floats on what is drawn.
public sealed partial class Water3
{
    /// <summary>
    /// The world point of the displaced surface above or below <paramref name="pos"/> (its height is
    /// not used): two sines along the offset local x and z, "_Displacement" (x, y spatial, z, w time
    /// frequencies) and "_DisplacementXz" (x, z amplitudes) of the shared material, driven by the
    /// manager's noise clock, plus the manager's height-map displacement.
    /// </summary>
    public Vector3 GetHeightOffsetAt(Vector3 pos) => new Surface(this).At(pos);

    /// <summary>
    /// The surface as it is now, for many queries in a row (buoyancy asks for every column of every
    /// floating body each step): the transform, the material's settings and the clock are read once.
    /// </summary>
    internal readonly struct Surface
    {
        readonly Matrix4x4 toLocal, toWorld;
        readonly Water3Manager.HeightMaps maps;
        readonly Vector4 frequencies;
        readonly float ox, oz, time, amplitudeX, amplitudeZ;
        readonly bool heightMaps;

        public Surface(Water3 water)
        {
            var transform = water.Transform;
            toLocal = transform.WorldToLocalMatrix;
            toWorld = transform.LocalToWorldMatrix;
            var position = transform.Position;
            var scale = transform.LocalScale;
            ox = position.X / scale.X;
            oz = position.Z / scale.Z;
            var manager = water.Manager;
            var material = manager.m_SharedWaterMaterial;
            frequencies = material?.GetVector(Displacement) ?? Vector4.Zero;
            var a = material?.GetVector(DisplacementXz) ?? Vector4.Zero;
            amplitudeX = a.X / scale.X;
            amplitudeZ = a.Z / scale.Z;
            time = manager.m_Timer;
            heightMaps = manager.m_CpuDisplacementModel != Water3Manager.CpuDisplacementModel.None;
            maps = new Water3Manager.HeightMaps(manager, transform);
        }

        /// <summary>As <see cref="GetHeightOffsetAt"/>.</summary>
        public Vector3 At(Vector3 pos)
        {
            var sines = default(SineAlongX);
            return At(pos, ref sines);
        }

        /// <summary>
        /// As <see cref="At(Vector3)"/>, for points in a row: the sine along x is taken again only when its
        /// argument changes (a buoyancy grid's columns share their x a row at a time), the same value either way.
        /// </summary>
        public Vector3 At(Vector3 pos, ref SineAlongX sines)
        {
            var local = Vector3.Transform(pos, toLocal);
            var d = frequencies;
            float x = local.X + ox, z = local.Z + oz;
            float alongX = d.X * x + d.Z * time;
            if (!sines.Known || BitConverter.SingleToInt32Bits(alongX) != BitConverter.SingleToInt32Bits(sines.Argument))
                sines = new SineAlongX(alongX, MathF.Sin(alongX));
            float y = sines.Value * amplitudeX + MathF.Sin(d.Y * z + d.W * time) * amplitudeZ;
            if (heightMaps) y += maps.At(new Vector3(x, y, z));
            return Vector3.Transform(new Vector3(x - ox, y, z - oz), toWorld);
        }

        /// <summary>As <see cref="GetNormalAt"/>.</summary>
        public Vector3 NormalAt(Vector3 pos, float scale)
        {
            var a = At(pos + new Vector3(-scale, 0f, 0f));
            var b = At(pos + new Vector3(-scale, 0f, scale));
            var c = At(pos);
            var u = a - b;
            var v = a - c;
            var n = new Vector3(u.Y * v.Z - u.Z * v.Y, u.Z * v.X - u.X * v.Z, u.X * v.Y - u.Y * v.X);
            float length = n.Length();
            return length > 1e-5f ? n / length : Vector3.Zero;
        }
    }

    /// <summary>The last sine along x a <see cref="Surface"/> took, for the next point of a row.</summary>
    internal readonly struct SineAlongX(float argument, float value)
    {
        public readonly float Argument = argument, Value = value;
        public readonly bool Known = true;
    }

    /// <summary>The unit normal of the displaced surface at <paramref name="pos"/>, from three samples <paramref name="scale"/> apart.</summary>
    public Vector3 GetNormalAt(Vector3 pos, float scale) => new Surface(this).NormalAt(pos, scale);
}
