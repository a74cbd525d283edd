using CupRacer.Core;

namespace CupRacer.Tests.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>A throw-away assets folder and player data folder for one test; removed on dispose.</summary>
sealed class GameFolders : IDisposable
{
    /// <summary>A 4 × 2 sheet: red on the left half, green on the right.</summary>
    const string SheetPng = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGP4z8DwH4SRIKoAAAslD/HAvA0nAAAAAElFTkSuQmCC";

    readonly string root = Path.Combine(Path.GetTempPath(), "cupracer-core-" + Guid.NewGuid().ToString("N"));

    public GameFolders()
    {
        Directory.CreateDirectory(Assets);
        Directory.CreateDirectory(Data);
    }

    public string Assets => Path.Combine(root, "assets");

    public string Data => Path.Combine(root, "data");

    public Engine CreateEngine(int seed = 0) =>
        GameSetup.CreateEngine(new GameOptions { DataDir = Data, AssetsRoot = Assets, Seed = seed });

    public void WriteAsset(string relativePath, string text) => WriteAsset(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteAsset(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Assets, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The sheet "ui" with the sprites "ui_go" and "ui_red".</summary>
    public void WriteUiSheet()
    {
        WriteAsset("ui.png", Convert.FromBase64String(SheetPng));
        WriteAsset("ui.atlas.json", """
            {"sprites": [
              {"name": "ui_red", "x": 0, "y": 0, "w": 2, "h": 2},
              {"name": "ui_go", "x": 2, "y": 0, "w": 2, "h": 2}
            ]}
            """);
    }

    /// <summary>A start scene whose "GameManager" carries the bootstrap, beside a camera.</summary>
    public void WriteStartScene() => WriteAsset("Scenes/Start.json", """
        {"name": "Start", "children": [
          {"name": "GameManager", "components": [{"type": "GameLaunch"}]},
          {"name": "Main Camera"}
        ]}
        """);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
