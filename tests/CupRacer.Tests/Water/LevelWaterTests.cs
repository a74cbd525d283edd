using CupRacer.Buoyancy;
using CupRacer.Core;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using CupRacer.Water;

namespace CupRacer.Tests.Water;

/// <summary>The water of the real levels, from the generated content, on the headless renderer acting as drawing.</summary>
public sealed class LevelWaterTests
{
    [Fact]
    public void Level_one_floats_things_on_reflective_displaced_water_without_a_fault()
    {
        using var game = new TestGame(seed: 1);
        var engine = game.Engine;
        engine.Renderer = new HeadlessRenderer { ActsAsDrawing = true };
        using var log = engine.Log.Capture();
        GameSetup.LoadStartScene(engine);
        for (int i = 0; i < 60; i++) engine.Step(1 / 60f);

        var volume = engine.Find("water")!.GetComponent<FluidVolume>();
        var fluid = Assert.IsType<Water3FluidVolume>(volume);
        var box = Assert.IsType<BoxCollider>(fluid.VolumeCollider);
        Assert.True(box.IsTrigger);
        var water = fluid.Water!;
        Assert.Equal(WaterShaderNames.WaterLayer, water.SceneObject.Layer);
        var material = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Water/Water3", material.Shader);
        Assert.Same(material, Water3Manager.Instance().m_SharedWaterMaterial);
        Assert.False(log.Contains(Water3Manager.GeneratedMessage), "the level brings its own manager");

        // The maps were filled, the grid moves, the reflection is drawn for the main camera, the volume reaches the waves.
        var map = (Texture2D)material.GetTexture(Water3Manager.HeightMapProperty)!;
        Assert.Equal(map.GetPixel(10, 20).a, map.GetPixel(10, 20).b);
        Assert.True(water.IsDirty);
        Assert.Contains(engine.MainCamera!, water.ReflectionCameras.Keys);
        Assert.Same(water.ReflectionTexture, material.GetTexture(WaterShaderNames.ReflectionTex));
        Assert.InRange(fluid.waveAmplitude, 0.05f, 0.45f);   // below the platforms' tops at 0.5
        Assert.True(engine.Scene.FindObjectsOfType<WaterBob>().Count >= 3, "buoys and leaves bob");
        Assert.NotEmpty(engine.Scene.FindObjectsOfType<Water3Float>());
        Assert.Equal(0, engine.FaultCount);
    }
}
