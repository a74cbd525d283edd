using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>
/// A level's water: the fluid volume (a box trigger whose top follows the waves) with the drawn,
/// reflective surface, the displacement manager that shares its material, and a few decorations
/// that bob on it. The surface grid is one size for every level (it covers the longest course),
/// so the waves look the same everywhere.
/// </summary>
static class Water
{
    public const string Material = "Materials/water3";

    /// <summary>The surface grid "Meshes/water" is 10 × 10; scaled by this it is 160 world units square.</summary>
    const float SurfaceScale = 16f;

    // The swell, in world units: wavelengths along x and z, heights of the two sines.
    const float WavelengthX = 12f, WavelengthZ = 9f, SwellX = 0.09f, SwellZ = 0.06f;

    /// <summary>Height setting of the height maps (their displacement spans about ± 0.6 of it).</summary>
    const float HeightDisplacement = 0.15f;

    /// <summary>How far above its object the volume's top lies: what Water3FluidVolume computes each frame.</summary>
    const float WaveReach = HeightDisplacement + SwellX + SwellZ;

    const float Depth = 6f;

    /// <summary>How deep a body sinks below the still surface before it counts as in the water.</summary>
    const float TriggerDepth = 0.3f;

    /// <summary>
    /// Width of the "water" trigger across the course. Racers move only along it until they fall in,
    /// and cups and balls come down near it (the end platform, the table and the cups floating by the
    /// course lie within 3.6 of its middle); a floating racer drifts sideways until it is out.
    /// </summary>
    const float TriggerWidth = 11f;

    /// <summary>Width of the liquid: wider than the trigger, so what drifts out of it still floats.</summary>
    const float FluidWidth = 60f;

    /// <summary>
    /// Drag of bodies in the liquid. The buoyancy is springy (a racer floats with a seventh of itself
    /// under): at the default of 1 a racer that falls in from a jump leaps clear of the water again by
    /// metres. At this one it comes up, bobs and floats, as a paper cup would.
    /// </summary>
    const float FluidDrag = 5f;

    /// <summary>The water under a course, from <paramref name="fromZ"/> to <paramref name="toZ"/> along +z, drawn with <paramref name="material"/>.</summary>
    public static Node Level(float fromZ, float toZ, string material = Material)
    {
        float centreZ = (fromZ + toZ) / 2, length = toZ - fromZ;
        var water = new Node("water").At(0, 0, centreZ)
            .With("BoxCollider", ("center", Node.Vec(0, WaveReach - Depth / 2, 0)), ("size", Node.Vec(FluidWidth, Depth, length)), ("isTrigger", true))
            .With("Water3FluidVolume", ("density", 1000f), ("rigidbodyDrag", FluidDrag));
        // The liquid (the fluid volume above) reaches up to the waves; the "water" trigger, which
        // tells bodies they fell in and racers that they left, is a box of its own: up to TriggerDepth
        // below the still surface, and only TriggerWidth across. A body that sinks into it starts to
        // float (a racer that only dips in at a platform's edge can still be kicked out). A floating
        // racer rides above the trigger's top and bobs, drifts off sideways and dies once it is out
        // past a side; through the bottom or past the ends it dies too.
        float triggerHeight = Depth - TriggerDepth;
        water.Add(
            new Node("waterTrigger").Tag("water")
                .With("BoxCollider", ("center", Node.Vec(0, -TriggerDepth - triggerHeight / 2, 0)),
                    ("size", Node.Vec(TriggerWidth, triggerHeight, length)), ("isTrigger", true)),
            Surface(material),
            // A sea floor far and wide: the depth colour and the view from below have something to fade over.
            new Node("seabed").At(0, -Depth, 0).Scale(1000f, 0.5f, 1000f)
                .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
                .With("MeshRenderer", ("sharedMaterials", Node.Assets("Materials/seabed")), ("castShadows", false), ("receiveShadows", false)),
            new Node("Water3Manager").With("Water3Manager",
                ("m_SharedWaterMaterial", Node.Asset(material)),
                ("m_HeightDisplacement", HeightDisplacement), ("m_DisplacementTiling", 0.12f),
                ("m_NormalsDisplacement", 0.5f), ("m_SmallWavesSpeed", 0.15f)),
            new Node("QuitManager").With("QuitManager"));
        foreach (var d in Decorations(toZ - 22f, centreZ)) water.Add(d);
        return water;
    }

    static Node Surface(string material) => new Node("surface").Layer(4).Scale(SurfaceScale, 1f, SurfaceScale)
        .With("MeshFilter", ("sharedMesh", Node.Asset("Meshes/water")))
        .With("MeshRenderer", ("sharedMaterials", Node.Assets(material)), ("castShadows", false), ("receiveShadows", false))
        .With("Water3",
            ("m_Water3Material", Node.Asset(material)),
            ("m_WaveScale", 0.12f), ("m_Shininess", 80f),
            ("m_WaveSpeedBumpA", Node.Vec(8f, 5f)), ("m_WaveSpeedBumpB", Node.Vec(-6f, -7f)),
            ("m_DistortParams", Node.Vec(0.2f, 0.8f, 3f)),
            ("m_InvFade", 6f), ("m_InvFadeFoam", 2.5f), ("m_InvFadeDepthFade", 0.45f), ("m_FadeExp", 0f),
            ("m_ShoreTilingBumpA", Node.Vec(0.3f, 0.3f)), ("m_ShoreTilingBumpB", Node.Vec(0.2f, 0.2f)),
            ("m_FoamWaveParams", Node.Vec(0.55f, 0.35f, 0f)));

    /// <summary>Buoys and leaves bob in place up to <paramref name="lastZ"/>; ducks ride the waves' slope.</summary>
    static IEnumerable<Node> Decorations(float lastZ, float centreZ)
    {
        int n = 0;
        // Positions along the course, relative to the water's centre; sides alternate.
        for (float z = 6f; z < lastZ; z += 14f, n++)
        {
            float side = n % 2 == 0 ? 1f : -1f;
            yield return Buoy($"buoy_{n}", side * 3.4f, z - centreZ);
            yield return Leaf($"leaf_{n}", -side * (2.6f + n % 3 * 0.5f), z + 5f - centreZ, n * 47f);
            if (n % 2 == 1) yield return Duck($"duck_{n}", side * 4.6f, z + 8f - centreZ, n * 80f);
        }
    }

    static Node Buoy(string name, float x, float z) => new Node(name).At(x, 0.05f, z)
        .With("WaterBob", ("height", 0.08f), ("period", 1.6f))
        .Add(
            Part("float", "Materials/buoy_red", Parts.Sphere, 0, 0, 0, 0.62f, 0.5f, 0.62f),
            Part("band", "Materials/buoy_white", "Meshes/cylinder", 0, 0.18f, 0, 0.5f, 0.06f, 0.5f),
            Part("mast", "Materials/buoy_white", "Meshes/cylinder", 0, 0.45f, 0, 0.08f, 0.22f, 0.08f),
            Part("lamp", "Materials/buoy_red", Parts.Sphere, 0, 0.72f, 0, 0.16f, 0.16f, 0.16f));

    static Node Leaf(string name, float x, float z, float yaw) => new Node(name).At(x, 0.02f, z).Rot(0, yaw, 0)
        .With("WaterBob", ("height", 0.04f), ("period", 1.1f))
        .Add(Part("pad", "Materials/leaf", "Meshes/cylinder", 0, 0, 0, 0.9f, 0.015f, 0.7f));

    static Node Duck(string name, float x, float z, float yaw) => new Node(name).At(x, 0f, z).Rot(0, yaw, 0)
        .With("Water3Float", ("m_Water", Node.Ref("water/surface")))
        .Add(
            Part("body", "Materials/duck", Parts.Sphere, 0, 0.12f, 0, 0.5f, 0.34f, 0.68f),
            Part("head", "Materials/duck", Parts.Sphere, 0, 0.42f, 0.24f, 0.28f, 0.28f, 0.28f),
            Part("beak", "Materials/duck_beak", Parts.Box, 0, 0.4f, 0.42f, 0.12f, 0.05f, 0.14f));

    static Node Part(string name, string material, string mesh, float x, float y, float z, float sx, float sy, float sz) =>
        new Node(name).At(x, y, z).Scale(sx, sy, sz)
            .With("MeshFilter", ("sharedMesh", Node.Asset(mesh)))
            .With("MeshRenderer", ("sharedMaterials", Node.Assets(material)));

    /// <summary>The reflective surface's material, with the water's shallow and deep colours.</summary>
    public static JsonObject SurfaceMaterial(string baseColor, string deepColor)
    {
        float dx = MathF.Tau / (WavelengthX / SurfaceScale), dz = MathF.Tau / (WavelengthZ / SurfaceScale);
        return new JsonObject
        {
            ["kind"] = "material", ["shader"] = "Water/Water3", ["renderQueue"] = 3000, ["shaderLod"] = 500,
            ["colors"] = new JsonObject
            {
                ["_BaseColor"] = baseColor, ["_RefrColorDepth"] = deepColor,
                ["_ReflectionColor"] = "#EAF6FFD8", ["_SpecularColor"] = "#FFF6E0FF",
            },
            // Spatial frequencies per local unit of the surface (x, z), then time frequencies; heights in local units.
            ["vectors"] = new JsonObject
            {
                ["_Displacement"] = Node.Vec(dx, dz, 1.3f, 1.7f),
                ["_DisplacementXz"] = Node.Vec(SwellX * SurfaceScale, 0f, SwellZ * SurfaceScale, 0f),
            },
            ["textures"] = new JsonObject
            {
                ["_DisplacementHeightMap"] = Node.Asset("Textures/WaterHeight1"),
                ["_SecondDisplacementHeightMap"] = Node.Asset("Textures/WaterHeight2"),
            },
        };
    }

    /// <summary>The decorations' materials (the surfaces come with the palettes).</summary>
    public static IEnumerable<(string Path, JsonObject Json)> Materials()
    {
        static JsonObject Lit(string color) => new() { ["kind"] = "material", ["shader"] = "Lit", ["color"] = color };
        yield return ("Materials/buoy_red", Lit("#F0483E"));
        yield return ("Materials/buoy_white", Lit("#FAFAF5"));
        yield return ("Materials/duck", Lit("#FFD23F"));
        yield return ("Materials/duck_beak", Lit("#FF8A2B"));
        yield return ("Materials/leaf", Lit("#4CB860"));
    }
}
