// Writes the game's templates (start scene, maps, racer, ball, HUD, settings window, materials) as
// JSON into the resource store. Run from the repository root:
//   dotnet run --project tools/ContentGen -- [assets folder]   (default: src/CupRacer/assets)
using System.Text.Json;
using System.Text.Json.Nodes;
using CupRacer.ContentGen;

var root = args.Length > 0 ? args[0] : Path.Combine("src", "CupRacer", "assets");
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"ContentGen: assets folder '{root}' does not exist (run from the repository root or pass it)");
    return 2;
}

var options = new JsonSerializerOptions { WriteIndented = true };
int written = 0;
void Write(string path, JsonObject json)
{
    var file = Path.Combine(root, path + ".json");
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllText(file, json.ToJsonString(options) + "\n");
    written++;
}

Write("Scenes/Start", Scenes.Start());
Write("Parts/cup", Parts.CourseCup());
Write("Parts/cup_lane1", Parts.LaneCup(1));
Write("Parts/cup_lane2", Parts.LaneCup(2));
Write("Characters/Player", Parts.Racer());
Write("Characters/pingpong", Parts.Ball());
Write("GUI/main_ui", Ui.Hud());
Write("GUI/setup_ui", Ui.SettingsWindow());
foreach (var (path, json) in Parts.Materials()) Write(path, json);
foreach (var (path, json) in Water.Materials()) Write(path, json);
foreach (var (path, json) in Palette.Materials()) Write(path, json);
foreach (var (n, json) in Levels.All()) Write("Maps/level" + n, json);
Console.WriteLine($"ContentGen: wrote {written} templates under {root}");
return 0;
