namespace CupRacer.Racers;

/// <summary>One row of the computer driver's press and release timings.</summary>
public readonly record struct AIOpt(float press_time, float unPress_time, int press, int unPress);
