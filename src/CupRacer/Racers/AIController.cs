using CupRacer.Engine;

namespace CupRacer.Racers;

/// <summary>
/// Drives a computer racer. Each frame it reaches a thinking point on 51 draws out of 100, where
/// its kick rule decides whether to hop.
/// </summary>
public class AIController : Behaviour
{
    Charactor charactor = null!;
    float AI_THINK_TIME = 2f;
    float LastThinkTime;

    static readonly AIOpt[] aiOptList =
    [
        new(0.5f, 0.5f, 1, 1),
        new(0.6f, 0.6f, 1, 1),
        new(0.7f, 0.7f, 1, 1),
        new(0.8f, 0.8f, 1, 1),
        new(0.9f, 0.9f, 1, 1),
        new(0.8f, 0.8f, 1, 1),
        new(0.7f, 0.7f, 1, 1),
        new(0.6f, 0.6f, 1, 1),
    ];

    readonly float[] pressP = new float[aiOptList.Length];
    readonly float[] unPressP = new float[aiOptList.Length];

    public static IReadOnlyList<AIOpt> Timings => aiOptList;

    protected Charactor Racer => charactor;

    protected override void Awake()
    {
        AI_THINK_TIME = Engine.Random.Range(2f, 3f);
        LastThinkTime = Time.FrameDeltaTime * Engine.Random.Range(1, 5);
    }

    protected override void Start()
    {
        charactor = SceneObject.GetComponent<Charactor>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no Charactor");
    }

    protected override void Update()
    {
        if (charactor.isReachEnd) return;
        if (Engine.Random.Range(0, 100) > 50) return;
        Think(Time.Time);
    }

    /// <summary>How the racer decides to kick at its thinking points; none leaves it to its first landing.</summary>
    public AIKickRule? KickRule { get; set; } = new();

    /// <summary>The thinking point: reads the clock and lets the kick rule act.</summary>
    protected virtual void Think(float now) => KickRule?.Think(charactor, now);

    public float ThinkTime => AI_THINK_TIME;

    public float LastThink => LastThinkTime;

    internal float[] PressWeights => pressP;

    internal float[] ReleaseWeights => unPressP;
}
