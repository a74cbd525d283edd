using CupRacer.Core;
using CupRacer.Tests.Race;

namespace CupRacer.Tests.Audio;

[Collection(RunsAlone.Name)]
public class SoundAllocationTests
{
    [Fact]
    public void Sounds_started_from_the_race_allocate_nothing()
    {
        using var run = new RaceRun();
        var ledger = new SoundLedger(run.Engine);
        var moments = GameMoments.Of(run.Engine);
        var all = Enum.GetValues<GameMoment>();
        // Every moment, as the racer tells it from inside a physics step (the HUD's labels for a
        // ball in a cup are the HUD's own business, so the bus stays out of this).
        void Round(int i)
        {
            foreach (var m in all) moments.Tell(m, 0, i % 20);
        }
        Round(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 500; i++) Round(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(ledger.Audio.TotalCount >= 501 * all.Length, $"{ledger.Audio.TotalCount} sounds heard");
    }
}
