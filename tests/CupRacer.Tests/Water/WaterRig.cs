using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;
using CupRacer.Water;

namespace CupRacer.Tests.Water;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// A small water scene: a manager with the shared material, a 10 × 10 grid drawn with it on the
/// water layer, and a main camera above the water looking at it. Built like a level's water.
/// Unless told otherwise, its own engine's headless renderer acts as drawing, so the picture-side
/// water work (the bent grid, the reflection, the underwater pass) runs.
/// </summary>
sealed class WaterRig : IDisposable
{
    public readonly Engine Engine;
    public readonly Water3Manager Manager;
    public readonly Material Material;
    public readonly Water3 Water;
    public readonly Camera Camera;

    public WaterRig(Vector3? waterPosition = null, Vector3? waterScale = null, bool heightMaps = false, Engine? engine = null, bool drawing = true)
    {
        Engine = engine ?? new Engine(seed: 3) { Renderer = new HeadlessRenderer { ActsAsDrawing = drawing } };
        Material = new Material("Water/Water3", "water3");
        if (heightMaps)
        {
            Material.SetTexture(Water3Manager.HeightMapProperty, LoadMap("Textures/WaterHeight1"));
            Material.SetTexture(Water3Manager.SecondHeightMapProperty, LoadMap("Textures/WaterHeight2"));
        }
        Manager = new SceneObject("Water3Manager").AddComponent<Water3Manager>();
        Manager.m_SharedWaterMaterial = Material;

        var so = new SceneObject("water") { Layer = WaterShaderNames.WaterLayer };
        so.Transform.Position = waterPosition ?? Vector3.Zero;
        so.Transform.LocalScale = waterScale ?? Vector3.One;
        so.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(10, 10, 8, 8, "grid");
        so.AddComponent<MeshRenderer>();
        Water = so.AddComponent<Water3>();
        Water.m_Water3Material = Material;

        Camera = AddCamera("Main Camera", new Vector3(0f, 4f, -8f), 25f);
        Camera.SceneObject.Tag = Camera.MainCameraTag;
    }

    public static Camera AddCamera(string name, Vector3 position, float pitch, float yaw = 0f)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        return so.AddComponent<Camera>();
    }

    /// <summary>One of the game's height maps, read from its own file (a copy nobody else fills).</summary>
    public static Texture2D LoadMap(string path)
    {
        var store = new ResourceStore(ResourceStore.DefaultAssetsRoot, new CupRacer.Engine.Logging.Log());
        return store.Load<Texture2D>(path) ?? throw new InvalidOperationException($"No {path} among the assets");
    }

    /// <summary>A map of one height (alpha) everywhere, its slope channels at 0.5.</summary>
    public static Texture2D UniformMap(float height, int size = 4)
    {
        var map = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) map.SetPixel(x, y, new Color(0.5f, 0.5f, height, height));
        return map;
    }

    public void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    public Camera ReflectionCamera(Camera of) => Water.ReflectionCameras[of];

    public void Dispose() => Engine.Dispose();
}
