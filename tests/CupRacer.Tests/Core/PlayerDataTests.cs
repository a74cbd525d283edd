/*
 * Follows the player's numbers and switches between the data service, the save service and the
 * settings file on disk. Creating the engine does not read the switches; the first use of
 * DataManager.Instance does, so a test puts stored values in place before that. The numbers go
 * through properties that cache what was read, write changes straight to the file and bring bad
 * values into range. The switches are class-wide members, yet their values belong to whichever
 * engine is current.
 */
using CupRacer.Core;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Core;

public class PlayerDataTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults_with_both_switches_on()
    {
        using var folders = new GameFolders();
        using var engine = folders.CreateEngine();
        var data = DataManager.Instance!;

        Assert.Equal((0, 1, 1), (data.Gold, data.LevelId, data.LastLevelId));
        Assert.True(DataManager.openMusic);
        Assert.True(DataManager.openVibrate);
        Assert.Equal(0, DataManager.cupTotal);
        var save = SaveManager.Instance!;
        // The stored form is the reverse of the switch: 0 means on. A missing key also reads as 0,
        // which is why a fresh install has both switches on.
        Assert.Equal((0f, 0f), (save.GetOpenMusic(), save.GetOpenVibrate()));
    }

    [Fact]
    public void Numbers_are_written_through_at_once_and_read_back_by_the_next_run()
    {
        using var folders = new GameFolders();
        var settingsFile = Path.Combine(folders.Data, SettingsStore.DefaultFileName);
        // The block disposes the first engine, so the next one can know these numbers only from
        // the file.
        using (var engine = folders.CreateEngine())
        {
            var data = DataManager.Instance!;
            data.LevelId = 5;
            data.Gold = 45;
            data.LastLevelId = 3;
            // Writes 1, which means off, so the next run must find vibration off while the
            // untouched music switch stays on.
            SaveManager.Instance!.WriteOpenVibrate(1f);

            // Already on disk while the first run is still going.
            var onDisk = new SettingsStore(settingsFile, new CupRacer.Engine.Logging.Log());
            Assert.Equal((5, 45, 3), (onDisk.GetInt("LEVELID"), onDisk.GetInt("GOLD"), onDisk.GetInt("LASTLEVELID")));
            Assert.Equal(1f, onDisk.GetFloat("OPEN_VIBRATE"));
        }

        using var next = folders.CreateEngine();
        var again = DataManager.Instance!;
        Assert.Equal((5, 45, 3), (again.LevelId, again.Gold, again.LastLevelId));
        Assert.False(DataManager.openVibrate);
        Assert.True(DataManager.openMusic);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(-1f, false)]
    public void A_stored_switch_is_on_exactly_when_it_is_zero_or_absent(float? stored, bool on)
    {
        using var folders = new GameFolders();
        using var engine = folders.CreateEngine();
        // The null case leaves both keys out of the store. The other cases show that the test is
        // for exactly zero and not a threshold: 0.5 and -1 both turn the switch off.
        if (stored is { } v)
        {
            engine.Settings!.SetFloat("OPEN_MUSIC", v);
            engine.Settings.SetFloat("OPEN_VIBRATE", v);
        }

        _ = DataManager.Instance; // the switches are read when the data service is created

        Assert.Equal(on, DataManager.openMusic);
        Assert.Equal(on, DataManager.openVibrate);
    }

    [Fact]
    public void A_read_number_is_cached()
    {
        using var folders = new GameFolders();
        using var engine = folders.CreateEngine();
        var settings = engine.Settings!;
        settings.SetInt("LEVELID", 2);
        var data = DataManager.Instance!;

        Assert.Equal(2, data.LevelId);
        settings.SetInt("LEVELID", 7); // behind the cache's back
        Assert.Equal(2, data.LevelId);
    }

    // A hand-edited store, or one from a build whose sums wrapped round past the largest number.
    [Theory]
    [InlineData("LEVELID", 0, 1)]
    [InlineData("LEVELID", -5, 1)]
    [InlineData("LEVELID", int.MinValue, 1)]
    [InlineData("GOLD", -1, 0)]
    [InlineData("GOLD", -2147483564, 0)]
    [InlineData("LASTLEVELID", 0, 1)]
    [InlineData("LASTLEVELID", 12, 8)]
    public void A_stored_number_out_of_range_is_brought_into_it_with_a_warning(string key, int stored, int read)
    {
        // The cases set these limits: LEVELID is at least 1, GOLD at least 0, and LASTLEVELID lies
        // from 1 to 8, so a stored 12 reads as 8. A bad value goes to the nearest limit, not to a
        // common default.
        using var folders = new GameFolders();
        using var engine = folders.CreateEngine();
        engine.Settings!.SetInt(key, stored);
        // Opened before the data service exists, so the warning is caught whether it comes at
        // creation or at the read.
        using var capture = engine.Log.Capture();
        var data = DataManager.Instance!;

        // Reads only the property that belongs to the key under test; LASTLEVELID takes the
        // default arm.
        int value = key switch { "LEVELID" => data.LevelId, "GOLD" => data.Gold, _ => data.LastLevelId };

        Assert.Equal(read, value);
        Assert.Contains(capture.Messages(CupRacer.Engine.Logging.LogLevel.Warning), w => w.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_class_wide_switches_belong_to_one_engine()
    {
        using var folders = new GameFolders();
        using var first = folders.CreateEngine();
        // Set while the first engine is current, so both values are stored for that engine alone.
        DataManager.openMusic = false;
        DataManager.cupTotal = 6;

        using var second = new CupRacer.Engine.Engine(); // current on this thread now
        Assert.True(DataManager.openMusic);
        Assert.Equal(0, DataManager.cupTotal);

        // Switching back brings the first engine's music switch back as it was left, so the second
        // engine neither shared nor overwrote it.
        first.MakeCurrent();
        Assert.False(DataManager.openMusic);
        DataManager.Instance!.reset();
        Assert.Equal(0, DataManager.cupTotal);
    }
}
