namespace CupRacer.Race;

/// <summary>The game's fixed numbers and names.</summary>
public static class Cfg
{
    /// <summary>Largest tilt in degrees between racer and cup that still counts as landing in it.</summary>
    public const float angle_offset = 25f;

    /// <summary>Depth tolerance of a cup's mouth.</summary>
    public const float cup_mouth_diameter = 0.77f;

    public const float percent = 1f;

    /// <summary>Downward acceleration of a racer in the air.</summary>
    public const float gravity = 19.6f;

    public const float MaxSwordLen = 6.5f;

    public const int SwordStretchSpeed = 5;

    public const float InLand_Speed = 4f;

    public static float[] Rank_Reward = [100, 80, 60, 20, 0, 0, 0, 0];

    /// <summary>Names for computer racers ("Sam" twice, as it always was).</summary>
    public static List<string> names =
    [
        "Afra", "Agatha", "Agnes", "Ben", "Bob", "Dick", "David", "Glen", "Ken", "Sam", "Hunk", "Hugo", "Neil",
        "Mike", "Jack", "Lee", "Owen", "Nick", "Lvan", "Tom", "Todd", "Rock", "Sam", "Alexia", "Scott",
    ];

    /// <summary>Names of the pop-up windows under "GUI/".</summary>
    public static class windows
    {
        public const string setup = "setup_ui";
        public const string settle = "settle_ui";
    }
}
