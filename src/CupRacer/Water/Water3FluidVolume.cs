using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine.Physics;

namespace CupRacer.Water;

/// <summary>
/// A fluid volume whose surface is the drawn water: the wave function follows
/// <see cref="Water3.GetHeightOffsetAt"/>, and each frame the box trigger is moved so its top lies one
/// wave amplitude above this object, with the whole box below that. On an unscaled, unrotated
/// object the fluid surface is then exactly the displaced water's height.
/// </summary>
/// <remarks>
/// The volume needs a box trigger on its object and a <see cref="Water3"/> on it or below it. Without
/// the water its surface stays flat (wave value 0); with another kind of collider the box is not moved.
/// </remarks>
public sealed class Water3FluidVolume : FluidVolume
{
    Water3? water;
    float invWaveAmplitude;

    internal Water3? Water => water;

    public override float WaveFunction(Vector3 worldPoint) =>
        water == null ? 0f : invWaveAmplitude * (water.GetHeightOffsetAt(worldPoint).Y - Transform.Position.Y);

    public override void WaveFunctions(ReadOnlySpan<Vector3> worldPoints, Span<float> values)
    {
        if (water == null)
        {
            values[..worldPoints.Length].Clear();
            return;
        }
        var surface = new Water3.Surface(water);
        float y = Transform.Position.Y;
        var sines = default(Water3.SineAlongX);
        for (int i = 0; i < worldPoints.Length; i++) values[i] = invWaveAmplitude * (surface.At(worldPoints[i], ref sines).Y - y);
    }

    protected override void Start() => water = GetComponent<Water3>() ?? GetComponentInChildren<Water3>();

    protected override void Update()
    {
        SetWaveAmplitude();
        SetBoxCollider();
    }

    /// <summary>How far the waves reach: the height maps' setting plus both sine amplitudes, in world units.</summary>
    void SetWaveAmplitude()
    {
        if (water == null) return;
        var manager = Water3Manager.Instance();
        var a = manager.m_SharedWaterMaterial?.GetVector(WaterShaderNames.DisplacementXz) ?? Vector4.Zero;
        var s = water.Transform.LocalScale;
        waveAmplitude = (manager.m_HeightDisplacement / s.Y + a.X / s.X + a.Z / s.Z) * s.Y;
        invWaveAmplitude = waveAmplitude == 0f ? 0f : 1f / waveAmplitude;
    }

    void SetBoxCollider()
    {
        if (GetComponent<Collider>() is not BoxCollider box) return;
        var center = new Vector3(0f, waveAmplitude - 0.5f * box.Size.Y, 0f);
        // Moving the box rebuilds its shape in the physics world: only when the waves' reach changed.
        if (box.Center != center) box.Center = center;
    }
}
