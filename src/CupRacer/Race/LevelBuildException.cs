namespace CupRacer.Race;

/// <summary>A level could not be assembled: its map, the racer or the display is missing or lacks a part the assembly needs.</summary>
public sealed class LevelBuildException(int level, int map, Exception inner)
    : Exception($"level {level} (map 'Maps/level{map}') cannot be built: {inner.Message}", inner)
{
    /// <summary>The stored level number that was being entered.</summary>
    public int Level { get; } = level;

    /// <summary>The map that level number chose.</summary>
    public int Map { get; } = map;
}
