using System.Numerics;
using CupRacer.Engine;

namespace CupRacer.Water;

/// <summary>
/// Keeps a decoration on the drawn water without physics: each frame it eases the object's height
/// and tilt towards the surface under it, closing 4 × the frame time of the gap (all of it from a
/// quarter-second frame on).
/// </summary>
public sealed class Water3Float : Behaviour
{
    public Water3? m_Water;

    protected override void Start()
    {
        if (m_Water != null) return;
        Engine.Log.Plain("Please assign a Water patch for bouyancy script on " + SceneObject.Name + " to work");
        Enabled = false;
    }

    protected override void Update()
    {
        if (m_Water == null) return;
        var t = Transform;
        var p = t.Position;
        var surface = new Water3.Surface(m_Water);
        var target = surface.At(p);
        var normal = surface.NormalAt(p, 1f);
        float k = Math.Clamp(Time.DeltaTime * 4f, 0f, 1f);
        var desired = FromToRotation(Vector3.UnitY, normal);
        t.Rotation = Quaternion.Slerp(t.Rotation, desired, k);
        t.Position = Vector3.Lerp(t.Position, target, k);
    }

    /// <summary>The shortest-arc rotation that turns <paramref name="from"/> onto <paramref name="to"/> (identity for a zero vector).</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-12f) return Quaternion.Identity;
        float w = lengths + Vector3.Dot(from, to);
        var axis = Vector3.Cross(from, to);
        if (w < 1e-6f * lengths)
        {
            // Opposite: half a turn about any axis square to from.
            axis = MathF.Abs(from.X) > MathF.Abs(from.Z) ? new Vector3(-from.Y, from.X, 0f) : new Vector3(0f, -from.Z, from.Y);
            w = 0f;
        }
        return Quaternion.Normalize(new Quaternion(axis, w));
    }
}
