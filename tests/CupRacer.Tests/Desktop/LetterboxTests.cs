using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Tests.Reliability;
using CupRacer.Tests.UI;

namespace CupRacer.Tests.Desktop;

/// <summary>
/// In a landscape window the heads-up display keeps its portrait layout in a centred column. What
/// lies parked beside the reference area (the cup counter waits off screen to slide in) must not
/// catch taps on the bars, as it cannot on a portrait screen, where it is off the screen.
/// </summary>
public sealed class LetterboxTests : IDisposable
{
    static readonly Vector2 Landscape = new(1200, 675);
    readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(0f, true)] // in the column
    [InlineData(700f, false)] // beside it, on the right bar
    [InlineData(-700f, false)]
    public void Only_the_portrait_column_catches_pointers(float x, bool caught)
    {
        using var engine = new CupRacer.Engine.Engine();
        engine.Input.ScreenSize = Landscape;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var node = new SceneObject("parked");
        node.Transform.SetParent(canvas.Transform, false);
        var rect = node.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(200, 200);
        rect.AnchoredPosition = new Vector2(x, 0);
        node.AddComponent<UIImage>().RaycastTarget = true;
        var at = canvas.CanvasToScreenPoint(new Vector2(x, 0), Landscape);
        Assert.InRange(at.X, 0f, Landscape.X); // on the screen either way

        Assert.Equal(caught, engine.UI.IsOverUI(at));
    }

    [Fact]
    public void A_tap_beside_the_column_where_a_panel_is_parked_is_a_tap_of_the_game()
    {
        using var engine = run.Start();
        engine.SetScreenSize((int)Landscape.X, (int)Landscape.Y);
        engine.Input.ScreenSize = Landscape;
        for (int i = 0; i < 10; i++) engine.Step(1 / 60f);
        var canvas = engine.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(CanvasScaleMode.Letterbox, canvas.ScaleMode);

        // Something the display draws wholly beside the column, inside the window (the drawing clips it away).
        Vector2? parked = null;
        foreach (var c in engine.UI.BuildDrawList(Landscape).Commands)
        {
            var b = c.Bounds;
            bool inWindow = b.XMin > 0 && b.YMin > 0 && b.XMax < Landscape.X && b.YMax < Landscape.Y;
            if (inWindow && !canvas.ContainsScreenPoint(b.Min, Landscape) && !canvas.ContainsScreenPoint(b.Max, Landscape)) parked = b.Center;
        }
        Assert.True(parked.HasValue, "nothing of the display lies beside the column: nothing to tap");

        engine.Input.QueueTap(parked.Value);
        engine.Step(1 / 60f);

        Assert.Equal(GameStatus.GAMING, Game.Instance!.gameStatus);
    }

    /// <summary>
    /// A pop-up holds the whole window: its dim covers the bars too, and a tap there does not jump the
    /// racer under it. Once it is closed the bars are the game's again.
    /// </summary>
    [Fact]
    public void An_open_pop_up_dims_the_whole_window_and_takes_the_taps_beside_the_column()
    {
        using var game = new UiGameSession();
        game.Engine.SetScreenSize((int)Landscape.X, (int)Landscape.Y);
        game.Engine.Input.ScreenSize = Landscape;
        game.Step();
        var window = game.OpenSettings();
        game.Run(0.3f);
        var strips = new[] { new Vector2(40, Landscape.Y * 0.5f), new Vector2(Landscape.X - 5, 5), new Vector2(Landscape.X - 40, Landscape.Y - 40) };
        Assert.All(strips, p => Assert.False(game.Canvas.ContainsScreenPoint(p, Landscape), $"{p} is on the column"));

        float kickedAt = game.Racer.Flip.LastKickTime;
        var dim = Assert.Single(game.Engine.UI.BuildDrawList(Landscape).Commands.ToArray(), c => c.Unclipped);
        Assert.Equal(new Rect(Vector2.Zero, Landscape), dim.Bounds);
        foreach (var p in strips)
        {
            game.Engine.Input.QueueTap(p);
            game.Step();
        }
        Assert.Equal(GameStatus.WAITIING, game.Game.gameStatus);
        Assert.Equal(kickedAt, game.Racer.Flip.LastKickTime); // not kicked

        game.Tap(window.Transform.Find("BackGround/CloseButton")!);
        game.Step();
        Assert.DoesNotContain(game.Engine.UI.BuildDrawList(Landscape).Commands.ToArray(), c => c.Unclipped);
        game.Engine.Input.QueueTap(strips[0]);
        game.Step();
        Assert.Equal(GameStatus.GAMING, game.Game.gameStatus);
    }
}
