/*
 * Covers ResourceStore through small folders that AssetFolder writes to disk: how a path finds its
 * file, what type comes back, what stays cached and how broken content is reported. A path that
 * matches nothing gives null or an empty array, a refused one gives the same with a warning, and
 * content that cannot be read throws a ResourceException naming the file. Tests of caching keep
 * one store in a local, because the cache belongs to the store and a new one starts empty.
 */
using System.Numerics;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Tests.Resources;

[Collection(RunsAlone.Name)]
public class ResourceStoreTests
{
    /// <summary>
    /// Without a "kind" key the file is read as a SceneObject template; the material files below
    /// say "kind": "material".
    /// </summary>
    const string PlayerJson = """{ "name": "Player" }""";

    [Fact]
    public void Paths_ignore_letter_case_and_find_the_same_cached_object()
    {
        using var assets = new AssetFolder();
        assets.Write("Characters/Player.json", PlayerJson);
        var store = assets.Store();

        // The first spelling fills the cache. The others differ in case or in the slash and must
        // reach that same entry, which Same proves and an equal copy would not.
        var a = store.Load("Characters/Player");
        var b = store.Load("characters/PLAYER");
        var c = store.Load("Characters\\Player");

        Assert.IsType<SceneObject>(a);
        Assert.Same(a, b);
        Assert.Same(a, c);
        Assert.True(store.Exists("CHARACTERS/player"));
        Assert.Equal("Player", ((SceneObject)a!).Name);
    }

    /// <summary>
    /// Refusal goes by how the path is written, not by where it leads: Maps/../level1 would end at
    /// level1.json inside the folder, which exists, yet it is refused too. The empty path also
    /// counts as refused, not as missing.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../x")]
    [InlineData("Maps/../../x")]
    [InlineData("C:\\x")]
    [InlineData("Maps\\..\\..\\x")]
    [InlineData("Maps/../level1")]
    [InlineData("")]
    public void Paths_that_are_rooted_or_climb_are_refused_with_a_warning(string path)
    {
        using var assets = new AssetFolder();
        // Something to find if the store did climb: x.json beside the asset folder, and a real level.
        File.WriteAllText(Path.Combine(assets.Parent, "x.json"), PlayerJson);
        assets.Write("level1.json", PlayerJson);
        var store = assets.Store();
        using var log = assets.Log.Capture();

        Assert.Null(store.Load(path));
        Assert.Null(store.Load<SceneObject>(path));
        Assert.Empty(store.LoadAll(path));
        Assert.False(store.Exists(path));

        // Assert.All passes on an empty list, so NotEmpty is what gives the two checks after it
        // their meaning.
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.NotEmpty(warnings);
        Assert.All(warnings, w => Assert.Contains($"'{path}'", w));
        Assert.All(warnings, w => Assert.Contains("refused", w));
    }

    [Fact]
    public void A_missing_path_gives_null_and_an_empty_array()
    {
        using var assets = new AssetFolder();
        assets.Write("Maps/level1.json", PlayerJson);
        var store = assets.Store();

        Assert.Null(store.Load("Maps/level9"));
        Assert.Null(store.Load<SceneObject>("Nowhere/at/all"));
        Assert.Empty(store.LoadAll("Maps/level9"));
        Assert.False(store.Exists("Maps/level9"));
    }

    [Fact]
    public void The_cache_holds_until_unload_unused()
    {
        using var assets = new AssetFolder();
        assets.Write("GUI/main_ui.json", PlayerJson);
        var store = assets.Store();

        var first = store.Load("GUI/main_ui");
        Assert.Same(first, store.Load("GUI/main_ui"));
        // For a file that is no sheet, LoadAll gives an array of one, holding the same object as
        // Load.
        Assert.Same(first, store.LoadAll("GUI/main_ui").Single());

        store.RegisterGenerated("Meshes/shared", () => new Material("Lit", "generated"));
        var shared = store.Load("Meshes/shared");

        // The template is dropped although first still refers to it, so a live reference does not
        // keep one cached.
        store.UnloadUnused();
        var second = store.Load("GUI/main_ui");
        Assert.NotNull(second);
        Assert.NotSame(first, second); // templates are read again
        Assert.Same(shared, store.Load("Meshes/shared")); // shared assets stay, live objects may still use them
    }

    [Fact]
    public void Load_of_another_type_throws_invalid_cast_naming_path_and_types()
    {
        using var assets = new AssetFolder();
        assets.Write("Characters/Player.json", PlayerJson);
        var store = assets.Store();

        var e = Assert.Throws<InvalidCastException>(() => store.Load<Material>("Characters/Player"));
        Assert.Contains("Characters/Player", e.Message);
        Assert.Contains(nameof(SceneObject), e.Message);
        Assert.Contains(nameof(Material), e.Message);
        Assert.NotNull(store.Load<SceneObject>("Characters/Player"));
    }

    [Fact]
    public void A_sheet_loads_its_texture_then_its_sprites()
    {
        using var assets = new AssetFolder();
        // Top-left pixel red, the rest blue, so a flipped decode shows.
        assets.Write("ui.png", AssetFolder.Png(8, 4, (x, y) => x == 0 && y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128)));
        // The first sprite leaves out pixelsPerUnit and gets 100; the second leaves out pivot and
        // gets the middle. The second also ends exactly at the edges of the 8 × 4 image, 4 + 4 = 8
        // and 1 + 3 = 4, which still fits.
        assets.Write("ui.atlas.json", """
            { "sprites": [
                { "name": "ui_go", "x": 0, "y": 0, "w": 4, "h": 4, "pivot": [0.5, 0.25], "border": [1, 2, 3, 0] },
                { "name": "ui_one", "x": 4, "y": 1, "w": 4, "h": 3, "pixelsPerUnit": 50 }
            ] }
            """);
        var store = assets.Store();

        // The texture comes first and the sprites follow in the order of the cut list, so they can
        // be indexed by position. Load on the same path gives the texture alone.
        var all = store.LoadAll("UI");
        Assert.Equal(3, all.Length);
        var texture = Assert.IsType<Texture2D>(all[0]);
        Assert.Same(texture, store.Load("ui"));
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(128 / 255f, texture.GetPixel(7, 3).a, 4);

        var go = Assert.IsType<Sprite>(all[1]);
        Assert.Equal("ui_go", go.Name);
        Assert.Same(texture, go.Texture);
        Assert.Equal(new RectInt(0, 0, 4, 4), go.Rect);
        Assert.Equal(new Vector2(0.5f, 0.25f), go.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 0), go.Border);
        Assert.Equal(100f, go.PixelsPerUnit);

        var one = Assert.IsType<Sprite>(all[2]);
        Assert.Equal((new RectInt(4, 1, 4, 3), new Vector2(0.5f, 0.5f), 50f), (one.Rect, one.Pivot, one.PixelsPerUnit));

        // Callers get their own array; the cached sheet is not theirs to change.
        all[1] = "scribble";
        Assert.Same(go, store.LoadAll("ui")[1]);
    }

    /// <summary>
    /// In the first case x + w is 4 + 8 = 12, past the image's width of 8.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": [ { "name": "big", "x": 4, "y": 0, "w": 8, "h": 4 } ] }""", "does not fit")]
    [InlineData("""{ "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 1, "h": 1 }, { "name": "a", "x": 1, "y": 0, "w": 1, "h": 1 } ] }""", "twice")]
    [InlineData("""{ "sprites": [ { "name": "a", "x": 0, "y": 0, "w": "one", "h": 1 } ] }""", "\"w\"")]
    [InlineData("""{ "sprites": { } }""", "array")]
    public void A_broken_cut_list_throws_naming_the_list(string atlas, string fragment)
    {
        using var assets = new AssetFolder();
        assets.Write("ui.png", AssetFolder.Png(8, 4, (_, _) => (0, 0, 0, 255)));
        assets.Write("ui.atlas.json", atlas);
        var store = assets.Store();

        var e = Assert.Throws<ResourceException>(() => store.LoadAll("ui"));
        Assert.Contains("ui.atlas.json", e.Message);
        Assert.Contains(fragment, e.Message);
        // The image itself is sound, but nothing of the sheet may stay cached, or a second load
        // could return the texture and hide the broken list.
        Assert.Equal(0, store.CachedCount);
    }

    [Fact]
    public void A_material_file_reads_every_property_kind()
    {
        using var assets = new AssetFolder();
        assets.Write("Textures/paper.png", AssetFolder.Png(2, 2, (_, _) => (255, 255, 255, 255)));
        // No key gives a name, so the material takes the file's stem, cupmat2. The last pair of
        // the color is alpha: ff800080 reads as 255, 128, 0 and 128, each divided by 255. _Tint
        // has only three numbers and gets its alpha filled in.
        assets.Write("Materials/cupmat2.json", """
            { "kind": "material", "shader": "Water", "color": "#ff800080",
              "mainTexture": { "asset": "Textures/paper" },
              "textures": { "_BumpMap": { "asset": "textures/PAPER" } },
              "floats": { "_Glossiness": 0.5 }, "vectors": { "_WaveSpeed": [1, 2, 3, 4] },
              "colors": { "_Tint": [0, 1, 0] }, "keywords": ["X_ON"],
              "renderQueue": 3000, "shaderLod": 300 }
            """);
        var store = assets.Store();

        var m = store.Load<Material>("Materials/cupmat2")!;
        var paper = store.Load<Texture2D>("Textures/paper");
        Assert.Equal("cupmat2", m.Name);
        Assert.Equal("Water", m.Shader);
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), m.Color);
        // References in a material follow the store's path rules and share its cache, so
        // Textures/paper and textures/PAPER end as one texture object.
        Assert.Same(paper, m.MainTexture);
        Assert.Same(paper, m.GetTexture("_BumpMap"));
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_WaveSpeed"));
        Assert.Equal(Color.Green, m.GetColor("_Tint"));
        Assert.True(m.IsKeywordEnabled("X_ON"));
        Assert.Equal((3000, 300), (m.RenderQueue, m.ShaderLod));
    }

    /// <summary>
    /// An unknown key such as colour is an error and is not skipped, so a misspelling cannot pass
    /// unnoticed. A reference to a missing texture throws too, whereas Load of a missing path only
    /// returns null.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "material", "floats": { "_Glossiness": "shiny" } }""", "floats._Glossiness")]
    [InlineData("""{ "kind": "material", "mainTexture": { "asset": "Textures/none" } }""", "mainTexture")]
    [InlineData("""{ "kind": "material", "colour": "#ffffff" }""", "colour")]
    public void A_broken_material_names_the_file_and_the_key(string json, string field)
    {
        using var assets = new AssetFolder();
        assets.Write("Materials/bad.json", json);
        var e = Assert.Throws<ResourceException>(() => assets.Store().Load("Materials/bad"));
        Assert.Contains("Materials/bad.json", e.Message);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Other_files_are_text_assets_and_clashing_stems_need_the_extension()
    {
        using var assets = new AssetFolder();
        assets.Write("Shaders/lit.vs", "#version 330\nvoid main() {}\n");
        // Starts with a byte order mark, which must not appear in the loaded Text.
        assets.Write("Shaders/lit.fs", "\uFEFF// fragment");
        assets.Write("Data/names.txt", "a\nb");
        var store = assets.Store();
        using var log = assets.Log.Capture();

        Assert.Equal("a\nb", store.Load<TextAsset>("data/names")!.Text);
        Assert.StartsWith("#version 330", store.Load<TextAsset>("Shaders/lit.vs")!.Text);
        Assert.Equal("// fragment", store.Load<TextAsset>("Shaders/LIT.FS")!.Text);

        // Two files share the stem lit, so the short path picks neither: it gives null and a
        // warning naming both. names.txt has its stem to itself and loads without the extension.
        Assert.Null(store.Load("Shaders/lit"));
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("Shaders/lit.vs") && w.Contains("Shaders/lit.fs"));
    }

    sealed class GeneratedMesh(string name) : ISharedAsset
    {
        public string Name { get; } = name;
    }

    [Fact]
    public void A_repeated_load_allocates_nothing_and_a_generator_registered_later_still_wins()
    {
        using var assets = new AssetFolder();
        assets.Write("Effects/Stars.json", PlayerJson);
        var store = assets.Store();
        var first = store.Load<SceneObject>("Effects/Stars");

        // The cache is filled by now, so the two readings enclose a cached load and nothing else.
        // The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = store.Load<SceneObject>("Effects/Stars");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.Equal(0, allocated); // effects are loaded mid-race
        // The generator must displace the SceneObject already cached for this path; if that still
        // came back, the next Load would throw InvalidCastException.
        store.RegisterGenerated("effects/stars", () => new GeneratedMesh("stars"));
        Assert.Equal("stars", store.Load<GeneratedMesh>("Effects/Stars")!.Name);
    }

    [Fact]
    public void Generated_assets_are_found_by_path_made_once_and_win_over_files()
    {
        using var assets = new AssetFolder();
        assets.Write("Meshes/cup.txt", "a file that the generated mesh hides");
        var store = assets.Store();
        int made = 0;
        // The number in the name tells one run of the generator from the next: cup1 for as long as
        // the object is cached, cup2 once it has been made again.
        store.RegisterGenerated("Meshes/Cup", () => new GeneratedMesh("cup" + ++made));

        Assert.True(store.Exists("meshes/cup"));
        var mesh = store.Load<GeneratedMesh>("meshes/cup");
        Assert.Equal("cup1", mesh!.Name);
        Assert.Same(mesh, store.Load("Meshes/Cup"));
        Assert.Equal(1, made);

        // Drops the generated object, which UnloadUnused would keep, but not the registration, so
        // the next Load runs the generator again.
        store.UnloadAll();
        Assert.Equal("cup2", store.Load<GeneratedMesh>("Meshes/cup")!.Name);
        // Registering a climbing path throws, where loading one only warns and gives null.
        Assert.Throws<ArgumentException>(() => store.RegisterGenerated("../escape", () => new GeneratedMesh("x")));
    }

    [Fact]
    public void An_image_is_sized_by_its_header_and_decoded_when_its_pixels_are_first_needed()
    {
        using var assets = new AssetFolder();
        // Cutting 20 bytes below takes the 12-byte IEND chunk, the 4-byte checksum of IDAT and the
        // last 4 bytes of its compressed data. IHDR stays whole, so the size can still be read.
        var png = AssetFolder.Png(8, 4, (x, _) => ((byte)(x * 30), 0, 0, 255));
        assets.Write("Textures/whole.png", png);
        // The same header with its pixel data cut short: only the decode can tell.
        assets.Write("Textures/cut.png", png[..^20]);
        var store = assets.Store();

        var whole = store.Load<Texture2D>("Textures/whole")!;
        var cut = store.Load<Texture2D>("Textures/cut")!;

        Assert.Equal((8, 4), (whole.Width, whole.Height));
        Assert.Equal((8, 4), (cut.Width, cut.Height));
        // Pixels holds four bytes per pixel, so index 28 is the red of pixel 7 in the first row: 7
        // × 30 = 210.
        Assert.Equal(210, whole.Pixels[7 * 4]);
        // The same array both times means that the pixels are decoded once and kept.
        Assert.Same(whole.Pixels, whole.Pixels);
        var e = Assert.Throws<ResourceException>(() => cut.GetPixel(0, 0));
        Assert.Contains("Textures/cut.png", e.Message);
    }

    [Fact]
    public void A_corrupt_image_throws_and_is_not_cached()
    {
        using var assets = new AssetFolder();
        // Seven bytes are fewer than the eight of a PNG signature, so the failure comes during
        // Load, when the header is read, and not at the first use of the pixels.
        assets.Write("Textures/broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var store = assets.Store();

        var e = Assert.Throws<ResourceException>(() => store.Load("Textures/broken"));
        Assert.Contains("Textures/broken.png", e.Message);
        Assert.Equal(0, store.CachedCount);
    }
}
