using System.Diagnostics.CodeAnalysis;
using CupRacer.Race;

namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// The player's data as the game sees it: gold, the level to play and the last random map, cached
/// after the first read and written straight through; and the music and vibration switches and the
/// last counted cup total as class-wide values.
/// </summary>
public sealed class DataManager : SceneSingleton<DataManager>
{
    /// <summary>
    /// The class-wide switches, one set per engine. Game code reads and writes them as statics;
    /// keeping them in the engine's state bag stops parallel test engines from seeing each
    /// other's values and gives every new engine the start values.
    /// </summary>
    sealed class Switches
    {
        public bool openMusic = true;
        public bool openVibrate = true;
        public int cupTotal;
    }

    // −1: not read from the store yet.
    int gold = -1;
    int levelId = -1;
    int lastLevelId = -1;
    bool isVibratoring;

    static Switches Current =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running: the player data switches belong to one")).State<Switches>();

    /// <summary>Music switch, true = on.</summary>
    public static bool openMusic
    {
        get => Current.openMusic;
        set => Current.openMusic = value;
    }

    /// <summary>Vibration switch, true = on.</summary>
    public static bool openVibrate
    {
        get => Current.openVibrate;
        set => Current.openVibrate = value;
    }

    /// <summary>Cups in the player's stack as last counted by the stack display.</summary>
    public static int cupTotal
    {
        get => Current.cupTotal;
        set => Current.cupTotal = value;
    }

    /// <summary>A vibration tick is in progress.</summary>
    internal bool IsVibratoring => isVibratoring;

    /// <summary>Gold owned, never below 0.</summary>
    public int Gold
    {
        get
        {
            if (gold == -1) gold = InRange("GOLD", Save.GetGold(), 0, int.MaxValue);
            return gold;
        }
        set
        {
            gold = Math.Max(value, 0);
            Save.WriteGold(gold);
        }
    }

    /// <summary>The level to play next, from 1 up.</summary>
    public int LevelId
    {
        get
        {
            if (levelId == -1) levelId = InRange("LEVELID", Save.GetLevelId(), 1, int.MaxValue);
            return levelId;
        }
        set
        {
            levelId = Math.Max(value, 1);
            Save.WriteLevelId(levelId);
        }
    }

    /// <summary>The map of the last random level, 1 to <see cref="Game.MapCount"/>.</summary>
    public int LastLevelId
    {
        get
        {
            if (lastLevelId == -1) lastLevelId = InRange("LASTLEVELID", Save.GetLastLevelId(), 1, Game.MapCount);
            return lastLevelId;
        }
        set
        {
            lastLevelId = Math.Clamp(value, 1, Game.MapCount);
            Save.WriteLastLevelId(lastLevelId);
        }
    }

    /// <summary>
    /// A won level: the level number goes up by one and <paramref name="reward"/> is added to the
    /// gold, both in one write, so quitting at any moment after keeps both or neither. Both stop at
    /// the largest number instead of wrapping round.
    /// </summary>
    public void RecordWin(int reward)
    {
        var store = Engine.Settings;
        using var together = store?.Batch() ?? default;
        LevelId = SaturatingAdd(LevelId, 1);
        Gold = SaturatingAdd(Gold, reward);
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the int range instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // A hand-edited store, or one from before sums stopped wrapping, can hold anything.
    int InRange(string key, int stored, int min, int max)
    {
        int value = Math.Clamp(stored, min, max);
        if (value != stored) Engine.Log.Warning($"Stored {key} {stored} is out of range; {value} is used");
        return value;
    }

    static SaveManager Save =>
        SaveManager.Instance ?? throw new InvalidOperationException("The save store is gone (the application is quitting)");

    protected override void Awake()
    {
        base.Awake();
        var save = Save;
        var switches = Engine.State<Switches>();
        switches.openMusic = save.GetOpenMusic() == 0f;
        switches.openVibrate = save.GetOpenVibrate() == 0f;
    }

    /// <summary>Shortest time between two vibration ticks.</summary>
    public const float VibrationGuard = 0.05f;

    /// <summary>
    /// Asks for one short vibration. A request inside the guard time of the last one is dropped,
    /// and every request pushes the guard out again. A player who switched vibration off gets none.
    /// </summary>
    public void SetVibrator(float Intensity)
    {
        if (!isVibratoring && openVibrate)
        {
            isVibratoring = true;
            Vibrator.SetVibrator(Intensity);
        }
        this.Delay(VibrationGuard, endGuard ??= () => isVibratoring = false);
    }

    Action? endGuard;

    /// <summary>Forgets the cup total of the last race.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Legacy API: called on DataManager.Instance, as the game always has")]
    public void reset() => cupTotal = 0;
}
