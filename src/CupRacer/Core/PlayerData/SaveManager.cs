using CupRacer.Engine.Settings;

namespace CupRacer.Core;

/// <summary>Typed access to the values the game keeps between runs; every write reaches the settings store at once.</summary>
public sealed class SaveManager : SceneSingleton<SaveManager>
{
    internal const string GoldKey = "GOLD";
    internal const string LevelIdKey = "LEVELID";
    internal const string LastLevelIdKey = "LASTLEVELID";
    const string OpenMusicKey = "OPEN_MUSIC";
    const string OpenVibrateKey = "OPEN_VIBRATE";

    SettingsStore Store => Engine.Settings ?? throw new InvalidOperationException("The engine has no settings store attached");

    public void WriteGold(int gold) => Store.SetInt(GoldKey, gold);

    public int GetGold() => Store.GetInt(GoldKey, 0);

    public void WriteLevelId(int LevelId) => Store.SetInt(LevelIdKey, LevelId);

    public int GetLevelId() => Store.GetInt(LevelIdKey, 1);

    public void WriteLastLevelId(int LevelId) => Store.SetInt(LastLevelIdKey, LevelId);

    public int GetLastLevelId() => Store.GetInt(LastLevelIdKey, 1);

    /// <summary>0 means on, anything else off.</summary>
    public void WriteOpenMusic(float isOpen) => Store.SetFloat(OpenMusicKey, isOpen);

    public float GetOpenMusic() => Store.GetFloat(OpenMusicKey, 0f);

    /// <summary>0 means on, anything else off.</summary>
    public void WriteOpenVibrate(float isOpen) => Store.SetFloat(OpenVibrateKey, isOpen);

    public float GetOpenVibrate() => Store.GetFloat(OpenVibrateKey, 0f);
}
