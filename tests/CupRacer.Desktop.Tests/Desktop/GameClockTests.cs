using CupRacer.Engine;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Race;
using CupRacer.Tests.Reliability;

namespace CupRacer.Tests.Desktop;

/// <summary>The game clock on the desktop: held while the window is away, and bounded after a stall.</summary>
public sealed class GameClockTests : IDisposable
{
    const float Frame = ScriptedPlayer.Frame;
    readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    sealed class StepCounter : Behaviour
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    /// <summary>A started level with the racer in the air, half way through its first jump.</summary>
    (CupRacer.Engine.Engine Engine, ScriptedPlayer Player) MidJump()
    {
        var engine = run.Start(seed: 3);
        var player = new ScriptedPlayer(engine);
        player.PlayUntil(GameStatus.GAMING);
        for (int i = 0; i < 40; i++) engine.Step(Frame);
        Assert.True(player.Racer.IsInAir, "the racer should be in the air");
        return (engine, player);
    }

    [Fact]
    public void Away_the_game_stands_still_and_resumes_on_the_path_it_would_have_taken()
    {
        var (reference, referencePlayer) = MidJump();
        using var _ = reference;
        for (int i = 0; i < 45; i++) reference.Step(Frame);
        var expected = referencePlayer.Racer.Transform.Position;

        var (engine, player) = MidJump();
        using var __ = engine;
        var pause = new InactivityPause();
        var reasons = new List<PauseReason>();
        pause.Changed += reasons.Add;
        var racer = player.Racer.Transform;
        var before = (racer.Position, engine.Time.FrameTime, engine.Time.FixedTime);
        var counter = new SceneObject("steps").AddComponent<StepCounter>();

        // Ten seconds away: first another window has the focus, then the window is minimised.
        for (int i = 0; i < 200; i++) engine.Step(pause.FrameTime(focused: false, minimised: i >= 100, elapsed: 0.05f));

        Assert.Equal(before, (racer.Position, engine.Time.FrameTime, engine.Time.FixedTime));
        Assert.Equal(0, counter.steps);
        // Back: the first frame's elapsed time is the pause's, not the game's.
        engine.Step(pause.FrameTime(focused: true, minimised: false, elapsed: 0.05f));
        Assert.Equal(before.Position, racer.Position);
        for (int i = 0; i < 45; i++) engine.Step(pause.FrameTime(true, false, Frame));

        Assert.Equal([PauseReason.LostFocus, PauseReason.Minimised, PauseReason.None], reasons);
        Assert.Equal(expected, racer.Position);
        Assert.Equal(0, engine.FaultCount);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(10f)] // the window dragged for seconds, or the machine asleep
    public void A_stall_costs_at_most_three_physics_steps_and_a_third_of_a_second(float stall)
    {
        var (engine, player) = MidJump();
        using var _ = engine;
        var counter = new SceneObject("steps").AddComponent<StepCounter>();
        var body = player.Racer.Body;
        var velocity = body.Velocity;
        var start = player.Racer.Transform.Position;
        float frameTime = engine.Time.FrameTime;

        engine.Step(stall);

        Assert.InRange(counter.steps, 1, 3);
        Assert.Equal(frameTime + 1f / 3f, engine.Time.FrameTime, 4);
        // Three steps of flight at most: no jump across the course.
        var moved = player.Racer.Transform.Position - start;
        Assert.InRange(moved.Z, 0f, 3 * 0.02f * velocity.Z + 0.01f);
        counter.steps = 0;
        engine.Step(Frame);
        Assert.InRange(counter.steps, 0, 1);
        Assert.Equal(0, engine.FaultCount);
    }
}
