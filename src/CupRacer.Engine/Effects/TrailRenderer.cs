using System.Numerics;

namespace CupRacer.Engine.Effects;

/// <summary>
/// A ribbon that follows its object through the world. While <see cref="Emitting"/>, a point is laid
/// down whenever the object has moved <see cref="minVertexDistance"/> from the last one, and the ribbon
/// runs on to the object itself. Each point lives <see cref="time"/> seconds; width and colour go
/// from their start values at a new point to their end values at one about to expire, so a trail
/// that stops emitting fades out where it lies.
/// </summary>
/// <remarks>Points are sampled in LateUpdate, after everything that moves the object this frame.</remarks>
public sealed class TrailRenderer : Behaviour
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;

    public float startWidth = 1f;

    public float endWidth;

    /// <summary>Colour over a point's age (0 new, 1 expiring); none is white.</summary>
    public ColorGradient? colorGradient;

    public float minVertexDistance = 0.1f;

    /// <summary>Points kept at most; the oldest gives way when it is full.</summary>
    public int maxPoints = 256;

    public ParticleBlendMode blendMode = ParticleBlendMode.Alpha;

    [SerializeField] bool emitting = true;

    Vector3[] positions = [];
    float[] births = [];
    int oldest, count;

    /// <summary>Whether new points are laid down; old ones live out their time either way.</summary>
    public bool Emitting
    {
        get => emitting;
        set => emitting = value;
    }

    public int PointCount => count;

    /// <summary>Point <paramref name="index"/> counted from the oldest.</summary>
    public Vector3 GetPosition(int index) => positions[Slot(index)];

    /// <summary>Seconds since point <paramref name="index"/> (from the oldest) was laid down.</summary>
    public float GetAge(int index) => Engine.Time.FrameTime - births[Slot(index)];

    /// <summary>The ribbon's live end: the object's position while emitting.</summary>
    public bool HasHead => emitting;

    public Vector3 HeadPosition => Transform.Position;

    public float WidthAt(float normalizedAge) => startWidth + (endWidth - startWidth) * System.Math.Clamp(normalizedAge, 0f, 1f);

    public Color ColorAt(float normalizedAge) => colorGradient?.Evaluate(normalizedAge) ?? Color.White;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        oldest = 0;
        count = 0;
    }

    /// <summary>Lays down a point at <paramref name="position"/> now, whatever the distance.</summary>
    public void AddPosition(Vector3 position)
    {
        EnsureCapacity();
        if (positions.Length == 0) return;
        if (count == positions.Length)
        {
            oldest = (oldest + 1) % positions.Length;
            count--;
        }
        int slot = (oldest + count) % positions.Length;
        positions[slot] = position;
        births[slot] = Engine.Time.FrameTime;
        count++;
    }

    protected override void OnEnable()
    {
        // The ring of points is made as the trail comes into the scene, not at its first point mid-race.
        EnsureCapacity();
        EffectRegistry.Of(Engine).Add(this);
    }

    protected override void OnDisable() => EffectRegistry.Of(Engine).Remove(this);

    protected override void LateUpdate()
    {
        float now = Engine.Time.FrameTime;
        while (count > 0 && now - births[oldest] >= time)
        {
            oldest = (oldest + 1) % positions.Length;
            count--;
        }
        if (!emitting) return;
        var here = Transform.Position;
        if (count == 0 || Vector3.DistanceSquared(here, positions[Slot(count - 1)]) >= minVertexDistance * minVertexDistance)
            AddPosition(here);
    }

    int Slot(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The trail has {count} points, not {index + 1}");
        return (oldest + index) % positions.Length;
    }

    void EnsureCapacity()
    {
        int capacity = System.Math.Max(0, maxPoints);
        if (positions.Length == capacity) return;
        var p = new Vector3[capacity];
        var b = new float[capacity];
        int keep = System.Math.Min(count, capacity);
        for (int i = 0; i < keep; i++)
        {
            int from = (oldest + count - keep + i) % positions.Length;
            p[i] = positions[from];
            b[i] = births[from];
        }
        positions = p;
        births = b;
        oldest = 0;
        count = keep;
    }
}
