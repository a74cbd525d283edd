using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Buoyancy;

/// <summary>
/// Makes the rigid body on this object float. One of its colliders is sampled on a grid of vertical
/// columns; in each fluid volume the collider is in, every physics step pushes the body up at each
/// column's underside in proportion to how much of the column lies below the surface, which rights
/// a tilted body and rocks it on waves. Inside fluid the body's drag grows by what the volumes add.
/// </summary>
/// <remarks>
/// A body joins a volume through that volume's enter message. The game adds this behaviour from the
/// body's own trigger reaction to the water, which may run after the water already sent that
/// message; so when a collider is assigned (and before the first frame) the behaviour also replays
/// the enter messages of the volumes that already hold its collider.
/// A collider whose volume estimate is zero (no column meets it from both sides) leaves the
/// inverse volume at zero: with weighting the body then gets no lift at all rather than an
/// unbounded one.
/// </remarks>
public sealed class BuoyancyForce : Behaviour
{
    public const float boundsExtentBias = 0.01f;
    public const float weightFactorBias = 0f;
    static readonly int[] samplesAtQuality = [3, 8, 16];

    [SerializeField] Collider? buoyancyCollider;
    [SerializeField] BuoyancyQuality quality = BuoyancyQuality.Medium;
    [SerializeField] int samples = 8;
    [SerializeField] bool useWeighting = true;
    [SerializeField] float weightFactor = 1.5f;
    [SerializeField] float dragScalar = 1f;
    [SerializeField] float angularDragScalar = 1f;
    [SerializeField] int ignoreLayers;
    [SerializeField] float nonfluidDrag;
    [SerializeField] float nonfluidAngularDrag;
    float inverseVolume;
    readonly List<FluidVolume> fluidVolumes = new();
    // Where each column starts and the fluid's height above it, reused step after step.
    Vector3[] columnStarts = [];
    float[] columnHeights = [];
    // For a collider met exactly: where each column that meets it comes in and goes out, unbounded.
    float[] columnEnters = [], columnExits = [];

    Rigidbody? body;
    readonly List<BuoyancyForce> siblings = new(2);

    /// <summary>Samples per axis of a preset (Custom has none: the count stays).</summary>
    public static int SamplesAtQuality(BuoyancyQuality preset) => samplesAtQuality[(int)preset];

    public Collider? BuoyancyCollider
    {
        get => buoyancyCollider;
        set
        {
            if (ReferenceEquals(value, buoyancyCollider)) return;
            buoyancyCollider = value;
            Recalculate();
            JoinVolumesAlreadyHolding();
        }
    }

    public BuoyancyQuality Quality
    {
        get => quality;
        set
        {
            var preset = (BuoyancyQuality)Math.Clamp((int)value, (int)BuoyancyQuality.Low, (int)BuoyancyQuality.Custom);
            if (preset == quality) return;
            quality = preset;
            if (preset != BuoyancyQuality.Custom) samples = samplesAtQuality[(int)preset];
            Recalculate();
        }
    }

    public int Samples
    {
        get => samples;
        set
        {
            quality = BuoyancyQuality.Custom;
            int count = Math.Clamp(value, 1, 100);
            if (count == samples) return;
            samples = count;
            Recalculate();
        }
    }

    public bool UseWeighting
    {
        get => useWeighting;
        set
        {
            if (value == useWeighting) return;
            useWeighting = value;
            if (value) Recalculate();
        }
    }

    public float WeightFactor { get => weightFactor; set => weightFactor = value; }

    public float DragScalar { get => dragScalar; set => dragScalar = value; }

    public float AngularDragScalar { get => angularDragScalar; set => angularDragScalar = value; }

    public int IgnoreLayers { get => ignoreLayers; set => ignoreLayers = value; }

    public float NonfluidDrag { get => nonfluidDrag; set => nonfluidDrag = value; }

    public float NonfluidAngularDrag { get => nonfluidAngularDrag; set => nonfluidAngularDrag = value; }

    /// <summary>1 / the estimated volume of the buoyancy collider (0 while nothing could be measured).</summary>
    public float InverseVolume => inverseVolume;

    /// <summary>The fluid volumes the buoyancy collider is in, in the order they were entered.</summary>
    public IReadOnlyList<FluidVolume> FluidVolumes => fluidVolumes;

    /// <summary>The body this behaviour pushes; one is added when the object has lost its own.</summary>
    public Rigidbody AttachedRigidbody
    {
        get
        {
            if (!body.IsAlive()) body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
            return body;
        }
    }

    /// <summary>Refreshes the volume estimate the weighting divides by.</summary>
    public void Recalculate()
    {
        if (!useWeighting || !buoyancyCollider.IsAlive() || SceneObject.IsTemplate) return;
        float inverse = 1f / CalculateApproximateVolume();
        inverseVolume = float.IsFinite(inverse) ? inverse : 0f;
    }

    public void OnFluidVolumeEnter(FluidVolumeMessage message)
    {
        if (buoyancyCollider == null || !ReferenceEquals(message.collider, buoyancyCollider)) return;
        var volume = message.fluidVolume;
        if (!volume.IsAlive()) return;
        if ((ignoreLayers & (1 << volume.SceneObject.Layer)) != 0) return;
        if (fluidVolumes.Contains(volume)) return;
        fluidVolumes.Add(volume);
    }

    public void OnFluidVolumeExit(FluidVolumeMessage message)
    {
        if (buoyancyCollider == null || !ReferenceEquals(message.collider, buoyancyCollider)) return;
        fluidVolumes.Remove(message.fluidVolume);
    }

    protected override void Awake()
    {
        var rb = AttachedRigidbody;
        nonfluidDrag = rb.Drag;
        nonfluidAngularDrag = rb.AngularDrag;
    }

    protected override void Start()
    {
        Recalculate();
        JoinVolumesAlreadyHolding();
    }

    protected override void FixedUpdate()
    {
        if (!buoyancyCollider.IsAlive()) return;
        var rb = AttachedRigidbody;
        if (rb.IsSleeping()) return;
        // A volume destroyed with the body inside sends no exit.
        for (int i = fluidVolumes.Count - 1; i >= 0; i--)
            if (!fluidVolumes[i].IsAlive()) fluidVolumes.RemoveAt(i);
        for (int i = 0; i < fluidVolumes.Count; i++) SimulateBuoyancy(rb, fluidVolumes[i]);
        SetRigidbodyDrag(rb);
    }

    void JoinVolumesAlreadyHolding()
    {
        if (!buoyancyCollider.IsAlive() || SceneObject.Engine is not { } engine) return;
        FluidVolumeRegistry.Of(engine).ReplayEnters(buoyancyCollider, this);
    }

    /// <summary>The collider's world bounds grown by <see cref="boundsExtentBias"/>, so every sample ray starts outside it.</summary>
    static Bounds SampleBounds(Collider collider)
    {
        var b = collider.Bounds;
        b.extents += new Vector3(boundsExtentBias * 0.5f);
        return b;
    }

    float CalculateApproximateVolume()
    {
        int n = samples;
        if (n < 1) return 0f;
        var collider = buoyancyCollider!;
        var b = SampleBounds(collider);
        var size = b.size;
        var bottom = b.min;
        var top = bottom + new Vector3(0f, size.Y, 0f);
        float w = size.X / n, d = size.Z / n;
        float volume = 0f;
        var rays = collider.BeginRaycasts();
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var o = new Vector3(w * (i + 0.5f), 0f, d * (j + 0.5f));
                if (!rays.Raycast(new Ray(bottom + o, Vector3.UnitY), out var below, size.Y)) continue;
                if (!rays.Raycast(new Ray(top + o, -Vector3.UnitY), out var above, size.Y)) continue;
                volume += d * (w * (size.Y - below.Distance - above.Distance));
            }
        }
        return volume;
    }

    void SimulateBuoyancy(Rigidbody rb, FluidVolume fluidVolume)
    {
        var collider = buoyancyCollider!;
        var b = SampleBounds(collider);
        int n = samples;
        float w = b.size.X / n, d = b.size.Z / n;
        float g = Engine.PhysicsWorld.Gravity.Y;
        float dt = Time.FixedDeltaTime;
        float rho = useWeighting ? (weightFactor + weightFactorBias) * rb.Mass * inverseVolume : fluidVolume.density;
        var fluid = fluidVolume.VolumeBounds;
        // Columns rise from the bottom of the fluid, not of the body.
        var start = new Vector3(b.min.X, fluid.min.Y, b.min.Z);
        if (n < 1) return;
        float impulse = -(g * dt * rho);
        // The columns' pushes add up to one push and one turn about the centre of mass, given once the
        // rays are cast: the body stays where it is meanwhile.
        var rays = collider.BeginRaycasts();
        var centre = rb.WorldCenterOfMass;
        var push = Vector3.Zero;
        var turn = Vector3.Zero;
        if (columnStarts.Length < n * n)
        {
            columnStarts = new Vector3[n * n];
            columnHeights = new float[n * n];
            columnEnters = new float[n * n];
            columnExits = new float[n * n];
        }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                columnStarts[i * n + j] = start + new Vector3(w * (i + 0.5f), 0f, d * (j + 0.5f));
        if (rays.ExactColumns)
        {
            // The surface is found only above the columns that meet the body (a ball misses a fifth of its
            // grid): each meets it where its unbounded column does, cut at the surface.
            int met = 0;
            for (int k = 0; k < n * n; k++)
            {
                if (!rays.Column(columnStarts[k], float.PositiveInfinity, out columnEnters[met], out columnExits[met])) continue;
                columnStarts[met++] = columnStarts[k];
            }
            var metStarts = columnStarts.AsSpan(0, met);
            var metHeights = columnHeights.AsSpan(0, met);
            fluidVolume.RelativeHeightsAtPoints(fluid, metStarts, metHeights);
            for (int k = 0; k < met; k++)
            {
                float height = metHeights[k];
                // Below the fluid bottom, or a body that lies wholly above the surface here: no push.
                if (!(height > 0f) || !(columnEnters[k] <= height)) continue;
                Push(metStarts[k], columnEnters[k], MathF.Min(columnExits[k], height));
            }
        }
        else
        {
            var starts = columnStarts.AsSpan(0, n * n);
            var heights = columnHeights.AsSpan(0, n * n);
            // The surface above every column at once: a wave function may cost to set up.
            fluidVolume.RelativeHeightsAtPoints(fluid, starts, heights);
            for (int k = 0; k < starts.Length; k++)
            {
                // Below the fluid bottom there is no surface to push from.
                if (!(heights[k] > 0f)) continue;
                // The column from the fluid's bottom to its surface meets the body's underside (or misses the body,
                // or starts inside it: no push) and leaves the body through its top, or at the surface where the
                // body breaks it; what lies between is under water.
                if (!rays.Column(starts[k], heights[k], out float underside, out float top)) continue;
                Push(starts[k], underside, top);
            }
        }
        if (push == Vector3.Zero) return;
        rb.AddForce(push, ForceMode.Impulse);
        rb.AddTorque(turn, ForceMode.Impulse);

        // One column's upward impulse, at the body's underside, for the stretch of it under water.
        void Push(Vector3 columnStart, float underside, float top)
        {
            var column = new Vector3(0f, (top - underside) * w * d * impulse, 0f);
            push += column;
            turn += Vector3.Cross(columnStart + new Vector3(0f, underside, 0f) - centre, column);
        }
    }

    void SetRigidbodyDrag(Rigidbody rb)
    {
        float drag = nonfluidDrag, angularDrag = nonfluidAngularDrag;
        siblings.Clear();
        SceneObject.GetComponents(siblings);
        for (int s = 0; s < siblings.Count; s++)
        {
            var force = siblings[s];
            for (int v = 0; v < force.fluidVolumes.Count; v++)
            {
                var volume = force.fluidVolumes[v];
                if (!volume.IsAlive()) continue;
                drag += force.dragScalar * volume.rigidbodyDrag;
                angularDrag += force.angularDragScalar * volume.rigidbodyAngularDrag;
            }
        }
        siblings.Clear();
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
    }
}
