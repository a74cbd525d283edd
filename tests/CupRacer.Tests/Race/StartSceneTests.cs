/*
 * Loads the start scene into an engine with a headless renderer, steps it for half a second, and
 * then inspects what is there. The renderer is set before the scene loads and the screen size
 * before the first step, so all 30 frames run with both in place. The checks go from named objects
 * to the camera and light, then to the racer's cup and where it falls on the screen.
 */
using CupRacer.Core;
using CupRacer.Engine.Rendering;
using CupRacer.Race;

namespace CupRacer.Tests.Race;

/// <summary>The real start scene, loaded from the assets and walked by the headless renderer acting as drawing.</summary>
public sealed class StartSceneTests
{
    [Fact]
    public void The_start_scene_builds_level_one_and_the_camera_sees_the_racer()
    {
        using var fixture = new TestGame();
        var engine = fixture.Engine;
        engine.Renderer = new HeadlessRenderer { ActsAsDrawing = true };
        GameSetup.LoadStartScene(engine);
        engine.SetScreenSize(540, 960);
        for (int i = 0; i < 30; i++) engine.Step(1 / 60f);

        foreach (var name in new[] { "Main Camera", "FC vcam1", "Canvas", "GameLaunch", "HintText", "HintPrizeText", "level1", "Player", "main_ui" })
            Assert.True(engine.Find(name) != null, $"the running game has no '{name}'");
        var camera = engine.MainCamera;
        Assert.NotNull(camera);
        Assert.Equal("Main Camera", camera.SceneObject.Name);
        var light = engine.MainLight;
        Assert.NotNull(light);
        Assert.NotEqual(LightShadows.None, light.Shadows);

        var game = Game.Instance!;
        Assert.Equal(GameStatus.WAITIING, game.gameStatus);
        var cup = game.players[0].Transform.GetChildByName("Paper cup")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, cup.Mesh!.SubMeshCount); // paper and band
        Assert.NotEqual(cup.SharedMaterials[0]!.Color, cup.SharedMaterials[1]!.Color);
        Assert.True(cup.IsVisible, "the main camera draws the racer's cup");
        // The result is in fractions of the screen: at 540 by 960 the cup's centre must lie
        // between 108 and 432 across and between 192 and 864 along the height.
        var onScreen = camera.WorldToViewportPoint(cup.Bounds.center);
        Assert.InRange(onScreen.X, 0.2f, 0.8f);
        Assert.InRange(onScreen.Y, 0.2f, 0.9f);
        Assert.Equal(0, engine.FaultCount);
    }
}
