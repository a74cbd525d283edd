using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>
/// A map's colours: its platforms, its water (the shallow and the deep colour) and its sky, so each
/// map is a place of its own. Barriers stay red and cups white on every one.
/// </summary>
sealed record Palette(string Name, string PlatformColor, string WaterColor, string DeepColor,
    string SkyTop, string SkyHorizon, string SkyBottom)
{
    /// <summary>One per map, in map order.</summary>
    public static readonly Palette[] All =
    [
        new("coral", "#F7B49A", "#3DBBEBE0", "#177DC4FF", "#3D8BEA", "#CFEAFF", "#9CC8EC"),
        new("mint", "#8FE0BC", "#35CBD8E0", "#0F8FA8FF", "#49A8E0", "#D4F7EC", "#A2DCD6"),
        new("lilac", "#C9B6F2", "#5AAEF0E0", "#2A62C4FF", "#6B86E6", "#F1DDF7", "#B9C3EE"),
        new("lemon", "#FFD978", "#38C4E8E0", "#1488BFFF", "#2F95F0", "#FFF6D2", "#A6D7F2"),
        new("tangerine", "#FFA666", "#3FA9E3E0", "#1B5FAEFF", "#5A7FDC", "#FFD9B3", "#A9BFE6"),
        new("rose", "#F6A3C1", "#4BB7E6E0", "#1E70B8FF", "#7A8CE8", "#FFE0EC", "#C2CDEF"),
        new("glacier", "#E3F1FF", "#2FB0D0E0", "#0D6E96FF", "#3B7FD0", "#E6F4FF", "#A8CCE6"),
        new("lime", "#B5E06A", "#2FA6C8E0", "#0C5C8CFF", "#2C5FB8", "#FFD7A8", "#8FB2D8"),
    ];

    /// <summary>Map 1 keeps the first names the game had.</summary>
    bool First => ReferenceEquals(this, All[0]);

    public string Platform => First ? "Materials/platform" : "Materials/platform_" + Name;

    public string Water => First ? ContentGen.Water.Material : ContentGen.Water.Material + "_" + Name;

    /// <summary>The map's sky and fog, set when the map is built (the start scene's are the first map's).</summary>
    public Node Environment(string name = "Sky") => new Node(name).With("SceneEnvironment",
        ("ambientLight", "#727A8E"), ("skyTopColor", SkyTop), ("skyHorizonColor", SkyHorizon),
        ("skyBottomColor", SkyBottom), ("fog", true), ("fogColor", SkyHorizon),
        ("fogStartDistance", 25f), ("fogEndDistance", 110f), ("shadowDistance", 35f));

    public static IEnumerable<(string Path, JsonObject Json)> Materials()
    {
        foreach (var p in All)
        {
            yield return (p.Platform, Parts.Lit(p.PlatformColor));
            yield return (p.Water, ContentGen.Water.SurfaceMaterial(p.WaterColor, p.DeepColor));
        }
    }
}
