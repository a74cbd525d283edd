namespace CupRacer.Bot;

/// <summary>How the level bot runs the game and how hard it searches.</summary>
public sealed record BotOptions
{
    /// <summary>Seed of the engines the bot makes for level 1 (see <see cref="LevelBot.ForStoredLevel"/>); searched schedules replay exactly under it.</summary>
    public int Seed { get; init; }

    /// <summary>The player's data folder (null: the usual per-user one), read for the level and written by the real plays.</summary>
    public string? DataDir { get; init; }

    /// <summary>An assets folder instead of the one next to the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The fixed frame time of every run.</summary>
    public float FrameStep { get; init; } = 1f / 60f;

    /// <summary>Runs evaluated at once, each on its own thread with its own engine.</summary>
    public int Parallelism { get; init; } = Math.Max(1, Environment.ProcessorCount);

    /// <summary>Search states expanded per level before the best one found is taken as it is.</summary>
    public int MaxExpansions { get; init; } = 60;

    /// <summary>Delays after a landing for a single tap, in seconds.</summary>
    public IReadOnlyList<float> TapDelays { get; init; } = [0.1f, 0.5f];

    /// <summary>Delays of a second tap after the first (a relaunch in the air that carries the racer further), in seconds.</summary>
    public IReadOnlyList<float> SecondTapDelays { get; init; } = [0.1f, 0.25f, 0.4f, 0.55f, 0.7f, 0.85f, 1f, 1.15f, 1.3f];

    /// <summary>How far behind the furthest state it has expanded the search still goes back for a better one.</summary>
    public float BacktrackDistance { get; init; } = 10f;

    /// <summary>Game time a run may take to come to rest after its last tap before it counts as stuck.</summary>
    public float SettleLimit { get; init; } = 6f;

    /// <summary>Game time allowed from the last tap to the end of the race in a real play.</summary>
    public float FinishLimit { get; init; } = 40f;

    public int Frames(float seconds) => (int)MathF.Round(seconds / FrameStep);
}
