/*
 * Prints the race clock, racer position and game status ten times, running 0.5 between samples,
 * and asserts nothing.
 */
namespace CupRacer.Tests.Content;
public class TmpProbe(Xunit.Abstractions.ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        using var run = new CupRacer.Tests.Race.RaceRun();
        for (int i = 0; i < 10; i++) { o.WriteLine($"{run.Now:F2} {run.Racer.Transform.Position} status {run.Game.gameStatus}"); run.Run(0.5f); }
    }
}
