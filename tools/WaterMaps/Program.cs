// Generates the water's two height maps: tileable fractal gradient noise, the height in alpha
// (and in the colour channels, so the file is readable as a grey picture), centred on 0.5. The
// game fills red and green with the slopes itself when it loads them.
//
//   dotnet run --project tools/WaterMaps -- [ASSETS_FOLDER]
//
// The maps go to Textures/ in ASSETS_FOLDER, by default src/CupRacer/assets under the working folder.
using StbImageWriteSharp;
using WaterMaps;

var folder = Path.Combine(args.Length > 0 ? args[0] : Path.Combine("src", "CupRacer", "assets"), "Textures");
Directory.CreateDirectory(folder);

// Broad swells in the first map, a choppier pattern in the second; the game reads them crosswise.
Write(Path.Combine(folder, "WaterHeight1.png"), HeightMap(size: 256, baseCells: 4, octaves: 4, seed: 11));
Write(Path.Combine(folder, "WaterHeight2.png"), HeightMap(size: 256, baseCells: 6, octaves: 3, seed: 23));
return 0;

static float[] HeightMap(int size, int baseCells, int octaves, int seed)
{
    var random = new Random(seed);
    var layers = new TileableNoise[octaves];
    for (int o = 0; o < octaves; o++) layers[o] = new TileableNoise(baseCells << o, random);
    var heights = new float[size * size];
    double sum = 0;
    for (int y = 0; y < size; y++)
    {
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size, h = 0, weight = 1;
            for (int o = 0; o < octaves; o++, weight *= 0.5f) h += layers[o].At(u, v) * weight;
            heights[y * size + x] = h;
            sum += h;
        }
    }
    // Centre on 0.5 and stretch so the highest crest or deepest trough reaches 0.5 ± 0.4.
    float mean = (float)(sum / heights.Length), reach = 1e-6f;
    foreach (var h in heights) reach = MathF.Max(reach, MathF.Abs(h - mean));
    for (int i = 0; i < heights.Length; i++) heights[i] = 0.5f + (heights[i] - mean) / reach * 0.4f;
    return heights;
}

static void Write(string path, float[] heights)
{
    int size = (int)Math.Sqrt(heights.Length);
    var rgba = new byte[heights.Length * 4];
    for (int i = 0; i < heights.Length; i++)
    {
        byte b = (byte)Math.Clamp((int)MathF.Round(heights[i] * 255f), 0, 255);
        rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = rgba[i * 4 + 3] = b;
    }
    using var stream = File.Create(path);
    new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, stream);
    Console.WriteLine($"{path}: {size}x{size}");
}
