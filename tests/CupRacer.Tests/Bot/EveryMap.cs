using CupRacer.Race;

namespace CupRacer.Tests.Bot;

/// <summary>The map numbers, for a theory that holds on every map.</summary>
static class EveryMap
{
    public static TheoryData<int> Numbers { get; } = new(Enumerable.Range(1, Game.MapCount));
}
