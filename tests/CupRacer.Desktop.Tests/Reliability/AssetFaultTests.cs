/*
 * Damages a copied assets folder, or adds a throwing component to a running race, and checks which
 * faults end the game and which are only logged. Tests that touch assets call CopyAssets first,
 * because Break and the direct deletes write to the folder that run.Asset points into. The
 * essential-asset cases start the program as its own process and read its exit code and stderr.
 * The rest step an engine inside the test with a ScriptedPlayer, and look at the captured log,
 * FatalFaults or the fault count.
 */
using System.Text.Json.Nodes;
using CupRacer.Core;
using CupRacer.Desktop.Reliability;
using CupRacer.Engine;
using CupRacer.Engine.Logging;
using CupRacer.Race;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Reliability;

/// <summary>
/// Broken content: without an asset the game cannot run (the start scene, a map, the racer, its
/// balls, the heads-up display, the racer's material) the program stops at once with a message
/// naming it; without a sprite or an effect it logs that and plays on.
/// </summary>
public sealed class AssetFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so damage done in one case can't
    /// reach the next.
    /// </summary>
    readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The kind decides how Break reads its name: a path inside the assets folder for Deleted and
    /// BadJson, a sprite's name in the atlas for SpriteCut.
    /// </summary>
    public enum Damage { Deleted, BadJson, SpriteCut }

    /// <summary>
    /// The message blames the asset the game needs, which is not always the broken one. With
    /// Materials/platform.json deleted, 'Maps/level1' is named and the material appears only in the
    /// reason; with ui_panel cut, 'GUI/main_ui' is named.
    /// </summary>
    [Theory]
    [Trait("Category", "Long")]
    [InlineData("Maps/level3.json", Damage.Deleted, "'Maps/level3'", "is not in the assets folder")]
    [InlineData("Characters/Player.json", Damage.BadJson, "'Characters/Player'", "bad JSON")]
    [InlineData("Characters/pingpong.json", Damage.Deleted, "'Characters/pingpong'", "is not in the assets folder")]
    [InlineData("Materials/cupmat2.json", Damage.Deleted, "'Materials/cupmat2'", "is not in the assets folder")]
    [InlineData("Materials/platform.json", Damage.Deleted, "'Maps/level1'", "Materials/platform")] // a map without its material
    [InlineData("ui_panel", Damage.SpriteCut, "'GUI/main_ui'", "ui_panel")] // the display without a sprite it is built from
    public async Task Without_an_essential_asset_the_program_stops_naming_it(string what, Damage damage, string named, string why)
    {
        run.CopyAssets();
        Break(what, damage);

        // The limit of one frame ends a run that gets past the check, so a fault that goes
        // unnoticed shows as a wrong exit code and not as a program that keeps running.
        var result = await DesktopProgram.RunAsync(["--assets-dir", run.AssetsDir!, "--data-dir", run.DataDir, "--frames", "1"]);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("cannot run without " + named, result.Errors);
        Assert.Contains(why, result.Errors);
        Assert.DoesNotContain("   at ", result.Errors); // a message, not a stack trace
    }

    [Fact]
    public void Without_some_sprites_and_every_effect_the_game_logs_it_and_plays_on()
    {
        run.CopyAssets();
        foreach (var sprite in new[] { "ui_go", "ui_one", "ui_Purple" }) Break(sprite, Damage.SpriteCut);
        Directory.Delete(run.Asset("Effects"), recursive: true);
        using var engine = run.Start();
        using var capture = engine.Log.Capture();
        using var fatal = FatalFaults.Watch(engine);
        var player = new ScriptedPlayer(engine);
        // Taken before the race, as the base the paid reward is measured against.
        int gold = DataManager.Instance!.Gold;

        player.PlayUntil(GameStatus.SETTLE);
        Assert.True(player.Racer.isReachEnd, "the scripted player is expected to win level 1");
        player.PlayLevels(1);
        player.WaitForNextLevel();

        Assert.Equal(2, DataManager.Instance!.LevelId);
        Assert.True(DataManager.Instance.Gold > gold, "the reward was not paid");
        // This compares a whole message, so the log text must match character for character. The
        // effect's error below only has to contain the path.
        Assert.Contains("No elves named ui_Purplewere found in the atlas", capture.Messages(LogLevel.Warning));
        Assert.Contains(capture.Messages(LogLevel.Error), e => e.Contains("Effects/StarExplosionOrange", StringComparison.Ordinal));
        Assert.Null(fatal.Fatal);
    }

    [Fact]
    public void A_map_broken_while_the_game_runs_is_fatal_when_it_is_next_built()
    {
        run.CopyAssets();
        using var engine = run.Start();
        using var fatal = FatalFaults.Watch(engine);
        var player = new ScriptedPlayer(engine);
        player.PlayUntil(GameStatus.SETTLE);
        Assert.True(player.Racer.isReachEnd, "the scripted player is expected to win level 1");
        // The map is cut off in mid-object only now, after the start found it whole and level 1
        // was won. That way the fault is met when level 2 is built and not by the check at launch.
        File.WriteAllText(run.Asset("Maps/level2.json"), "{ \"name\": ");

        player.PlayLevels(1);
        // Gives the next level up to 120 more frames to be built and stops at the first fatal
        // fault. If none comes, the type check below fails on null.
        for (int i = 0; i < 120 && fatal.Fatal == null; i++) engine.Step(ScriptedPlayer.Frame);

        var problem = Assert.IsType<EssentialAssetProblem>(fatal.Fatal);
        Assert.Equal("Maps/level2.json", problem.Path);
        Assert.Contains("bad JSON", problem.Reason);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    public void A_behaviour_that_throws_is_logged_with_its_object_and_the_race_goes_on(string reaction)
    {
        using var engine = run.Start();
        using var capture = engine.Log.Capture();
        var player = new ScriptedPlayer(engine);
        player.PlayUntil(GameStatus.GAMING);
        var faulty = player.Game.players[0].AddComponent<Faulty>();
        // Until this is set the reaction is "", which matches no callback, so the new component
        // throws nothing before the test has chosen where.
        faulty.reaction = reaction;

        player.PlayUntil(GameStatus.SETTLE);

        Assert.True(player.Racer.isReachEnd, "the race did not go on to the end");
        // More than ten calls show that a behaviour goes on being called after it has thrown, and
        // is not dropped at its first fault.
        Assert.True(faulty.calls > 10, $"{reaction} ran {faulty.calls} times");
        // At least one counted fault for each throw; a fault from elsewhere may only raise the
        // number.
        Assert.True(engine.FaultCount >= faulty.calls);
        Assert.Contains(capture.Messages(LogLevel.Error), e => e.StartsWith($"InvalidOperationException in Faulty.{reaction} on 'Player'", StringComparison.Ordinal));
    }

    sealed class Faulty : Behaviour
    {
        public string reaction = "";
        public int calls;

        protected override void Update() => Fail("Update");
        protected override void FixedUpdate() => Fail("FixedUpdate");
        protected override void LateUpdate() => Fail("LateUpdate");

        /// <summary>
        /// Counts before it throws, so calls equals the number of exceptions raised. The two
        /// callbacks not named by reaction return at once.
        /// </summary>
        void Fail(string now)
        {
            if (now != reaction) return;
            calls++;
            throw new InvalidOperationException("a fault in game code");
        }
    }

    /// <summary>
    /// Changes files on disk only, so it has to run before the engine or program that should meet
    /// the damage reads them.
    /// </summary>
    void Break(string what, Damage damage)
    {
        switch (damage)
        {
            case Damage.Deleted:
                File.Delete(run.Asset(what));
                break;
            case Damage.BadJson:
                File.WriteAllText(run.Asset(what), "{ \"name\": \"Player\", ");
                break;
            case Damage.SpriteCut:
                var atlas = run.Asset("ui.atlas.json");
                var root = JsonNode.Parse(File.ReadAllText(atlas))!;
                var sprites = root["sprites"]!.AsArray();
                // Takes out the sprite's entry and leaves the image alone. First throws when no
                // sprite has that name, so a renamed sprite fails the test instead of leaving the
                // atlas whole.
                sprites.Remove(sprites.First(s => (string?)s!["name"] == what));
                File.WriteAllText(atlas, root.ToJsonString());
                break;
        }
    }
}
