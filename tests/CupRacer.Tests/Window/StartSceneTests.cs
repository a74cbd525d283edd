/*
 * Loads the start scene through GameSetup into an engine without a window, checks the objects,
 * light and cup materials the game relies on, then steps one frame to see what the main camera
 * draws.
 */
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Tests.Window;

/// <summary>The start scene as the window shows it, loaded from the real assets and walked by the headless renderer.</summary>
public sealed class StartSceneTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_start_scene_has_what_the_game_looks_for_and_its_camera_sees_a_banded_cup()
    {
        using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = dir });
        GameSetup.LoadStartScene(engine);
        // Portrait, and set before the step because the shape of the screen affects where the cup
        // lands in the view.
        engine.SetScreenSize(540, 960);

        foreach (var name in new[] { "Main Camera", "FC vcam1", "Canvas", "GameLaunch" })
            Assert.True(engine.Find(name) != null, $"the start scene has no '{name}'");
        var camera = engine.MainCamera;
        Assert.NotNull(camera);
        Assert.Equal("Main Camera", camera.SceneObject.Name);
        var light = engine.MainLight;
        Assert.NotNull(light);
        Assert.NotEqual(LightShadows.None, light.Shadows);

        var cup = engine.Find("Paper cup")!.GetComponent<MeshRenderer>()!;
        // Two submeshes with a material each, in different colours, are what makes the bands.
        Assert.Equal(2, cup.Mesh!.SubMeshCount);
        Assert.Equal(2, cup.SharedMaterials.Length);
        Assert.NotEqual(cup.SharedMaterials[0]!.Color, cup.SharedMaterials[1]!.Color);

        // Visibility is a result of rendering, so a frame has to run before IsVisible is read.
        engine.Step(1 / 60f);

        Assert.True(cup.IsVisible, "the main camera draws the cup");
        var onScreen = camera.WorldToViewportPoint(cup.Bounds.center);
        // Viewport coordinates run from 0 to 1; on 540 columns this allows 108 to 432.
        Assert.InRange(onScreen.X, 0.2f, 0.8f);
        Assert.InRange(onScreen.Y, 0.2f, 0.8f);
        Assert.True(engine.Find("Floor")!.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.Equal(0, engine.FaultCount);
    }
}
