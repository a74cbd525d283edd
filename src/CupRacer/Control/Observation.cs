using CupRacer.Race;

namespace CupRacer.Control;

/// <summary>The player's racer after one physics step, as the control interface writes it.</summary>
public struct Observation
{
    /// <summary>Game seconds since the level started.</summary>
    public double T;
    public GameStatus Status;
    public float Y, Z, VY, VZ;
    public bool InAir, InWater;
    /// <summary>Cups in the racer's stack, its own cup included; from the finale on, the cups laid out on the table.</summary>
    public int Cups;
    public bool ReachedEnd;
    public RaceEvents Events;

    static readonly string[] StatusNames = [.. Enum.GetNames<GameStatus>()];

    internal readonly void WriteTo(JsonLine line)
    {
        line.Raw("{\"t\":").Number(T, "0.####")
            .Raw(",\"status\":").Quoted(StatusNames[(int)Status])
            .Raw(",\"y\":").Number(Y)
            .Raw(",\"z\":").Number(Z)
            .Raw(",\"vy\":").Number(VY)
            .Raw(",\"vz\":").Number(VZ)
            .Raw(",\"in_air\":").Bool(InAir)
            .Raw(",\"in_water\":").Bool(InWater)
            .Raw(",\"cups\":").Number(Cups)
            .Raw(",\"reached_end\":").Bool(ReachedEnd)
            .Raw(",\"events\":[");
        bool first = true;
        for (int i = 0; i < RaceEventNames.All.Count; i++)
        {
            if (((int)Events & (1 << i)) == 0) continue;
            if (!first) line.Raw(',');
            line.Quoted(RaceEventNames.All[i]);
            first = false;
        }
        line.Raw("]}");
    }
}
