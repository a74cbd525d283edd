// Generates the game's "ui" sprite sheet: ui.png and its cut list ui.atlas.json, plus a half-size
// preview on a checkerboard (docs/ui-sheet.png) for review.
//
// Also draws the program's icon: Textures/AppIcon.png in the output folder for the window, and a
// Windows icon file (src/CupRacer.Desktop/CupRacer.ico) for the .exe.
//
//   dotnet run --project tools/UiSheet -- [OUTPUT_FOLDER] [--preview FILE.png] [--sprites FOLDER] [--font FILE.ttf] [--ico FILE.ico]
//
// OUTPUT_FOLDER defaults to src/CupRacer/assets of the repository around the working folder.
// --sprites also writes every sprite as its own PNG, for a close look. The titles need a bold
// TrueType font (DejaVu Sans Bold is looked for first); without one the tool stops with a message.
using UiSheet;
using UiSheet.Drawing;
using UiSheet.Sheet;
using UiSheet.Sprites;

Options options;
try { options = Options.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

try
{
    using var typeface = FontLocator.Open(options.FontFile);
    using var text = new Lettering(typeface);
    var catalog = Catalog.All(text);

    var rendered = new List<(SpriteArt, RgbaImage)>(catalog.Count);
    foreach (var art in catalog) rendered.Add((art, SpriteRaster.Render(art)));
    var sheet = SheetLayout.Compose(rendered, out var placements);

    var png = Path.Combine(options.OutputFolder, "ui.png");
    var atlas = Path.Combine(options.OutputFolder, "ui.atlas.json");
    SheetFiles.WritePng(sheet, png);
    SheetFiles.WriteAtlas(placements, atlas);
    Console.WriteLine($"{png}: {sheet.Width}x{sheet.Height}, {placements.Count} sprites");
    Console.WriteLine(atlas);
    var icon = Path.Combine(options.OutputFolder, "Textures", "AppIcon.png");
    SheetFiles.WritePng(SpriteRaster.Render(AppIcon.At(AppIcon.WindowSize)), icon);
    Console.WriteLine(icon);
    if (options.IcoFile != null)
    {
        SheetFiles.WriteIco(AppIcon.IcoSizes.Select(size => SpriteRaster.Render(AppIcon.At(size))).ToList(), options.IcoFile);
        Console.WriteLine(options.IcoFile);
    }
    if (options.PreviewFile != null)
    {
        SheetFiles.WritePreview(sheet, placements, options.PreviewFile);
        Console.WriteLine(options.PreviewFile);
    }
    if (options.SpritesFolder != null)
    {
        foreach (var (art, image) in rendered) SheetFiles.WritePng(image, Path.Combine(options.SpritesFolder, art.Name + ".png"));
        Console.WriteLine($"{options.SpritesFolder}: one PNG per sprite");
    }
    return 0;
}
catch (Exception e) when (e is FileNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("ui sheet: " + e.Message);
    return 1;
}
