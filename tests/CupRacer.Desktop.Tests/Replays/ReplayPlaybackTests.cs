using System.Numerics;
using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Core;
using CupRacer.Desktop;
using CupRacer.Desktop.Window;
using CupRacer.Engine.Input;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Race;
using CupRacer.Replays;
using CupRacer.Tests.Bot;
using CupRacer.Tests.Control;

namespace CupRacer.Tests.Replays;

using Engine = CupRacer.Engine.Engine;

/// <summary>Every kind of level the game plays comes back from its replay to the result line it came to.</summary>
public sealed class ReplayPlaybackTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-replays-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static (int Exit, string Output, string Errors) PlayBack(string replay)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = HeadlessProgram.Run(CommandLine.Parse(["--headless", "--replay", replay]), output, errors);
        return (exit, output.ToString().Trim(), errors.ToString());
    }

    [Fact]
    [Trait("Category", "Long")]
    public void The_bots_levels_are_saved_and_play_back_to_their_lines_the_second_from_what_the_first_stored()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = HeadlessProgram.Run(CommandLine.Parse(["--headless", "--autoplay", "--levels", "2", "--seed", "7", "--data-dir", dir]), output, errors);
        Assert.True(exit == 0, $"exit {exit}: {errors}");
        Assert.Equal("", errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        var files = ReplayFolder.In(dir).Numbered().Select(n => n.File).ToList();
        Assert.Equal(["000001-level1-bot.json", "000002-level2-bot.json"], files.Select(Path.GetFileName));
        var second = Replay.Read(files[1]);
        // Level 2 starts from what level 1 left: its level and the gold it paid (map 1 played last reads as none stored).
        var firstGold = System.Text.Json.JsonDocument.Parse(lines[0]).RootElement.GetProperty("gold").GetInt32();
        Assert.Equal(new SortedDictionary<string, int> { ["GOLD"] = firstGold, ["LEVELID"] = 2 }, second.Start.Stored);
        Assert.Equal((LevelBot.LevelSeed(7, 2), 7, HeadlessProgram.FrameStep), (second.Start.Seed, second.Start.RunSeed, second.Start.FrameStep));
        for (int i = 0; i < 2; i++)
        {
            var back = PlayBack(files[i]);
            Assert.True(back.Exit == 0, $"replay {files[i]}: exit {back.Exit}: {back.Errors}");
            Assert.True(Replay.SameResult(lines[i], back.Output), $"the bot played\n{lines[i]}\nits replay\n{back.Output}");
        }
    }

    [Fact]
    public void A_replay_that_comes_to_another_result_says_both_and_exits_with_1()
    {
        var replay = ReplayPlayer.Record("test", new LevelStart(3, 3, HeadlessGame.FrameStep, new Dictionary<string, int>()), [.. HeadlessGame.Every(2f, 1.5f, 4)]);
        var path = Path.Combine(dir, "edited.json");
        string edited = replay.Result.Replace("\"gold\":", "\"gold\":1", StringComparison.Ordinal);
        (replay with { Result = edited }).Write(path);

        var back = PlayBack(path);

        Assert.Equal(Players.ExitReplayDiffers, back.Exit);
        Assert.True(Replay.SameResult(replay.Result, back.Output), back.Output); // the line it did come to is printed
        Assert.Contains($"the replay '{path}' came to another result than the one it recorded", back.Errors);
        Assert.Contains("recorded " + edited, back.Errors);
        Assert.Contains("played   " + back.Output, back.Errors);
        // Unedited, the same file plays back clean: the taps and the stored state are all it takes.
        replay.Write(path);
        Assert.Equal((0, ""), (PlayBack(path).Exit, PlayBack(path).Errors));
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("{\"format\": 1, \"taps\": []}", "has no \"frame_step\"")]
    public void A_missing_or_broken_replay_is_named_with_exit_code_2(string? contents, string problem)
    {
        var path = Path.Combine(dir, "bad.json");
        if (contents != null) File.WriteAllText(path, contents);

        var back = PlayBack(path);

        Assert.Equal(2, back.Exit);
        Assert.Contains($"CupRacer: the replay '{path}' {problem}", back.Errors);
        Assert.Equal("", back.Output);
    }

    [Fact]
    public void A_race_over_the_control_interface_plays_back_to_the_line_it_wrote()
    {
        Control.HumanPlayer.StoreLevel(dir, 2);
        // The human model's taps of a race on map 2 with a relaunch in the air (see LockstepTests).
        int[] taps = [109, 208, 224, 322, 403, 485, 575, 662, 749, 842, 854, 870];
        var recorded = new List<Replay>();
        int step = 0;
        var sent = new List<int>();
        using var conversation = new Conversation(line =>
        {
            if (ControlLines.KindOf(line) != ControlLines.Kind.Observation) return null;
            if (!taps.Contains(step++)) return "wait";
            sent.Add(step - 1);
            return "tap";
        });

        conversation.Run(new ControlOptions { Seed = 4, DataDir = dir, Recorded = recorded.Add });

        var replay = Assert.Single(recorded);
        Assert.Equal(("control", 2, 2, 0.02f), (replay.By, replay.Level, replay.Map, replay.Start.FrameStep));
        // The taps the race took before its result (a short race leaves the script's last ones unsent).
        Assert.True(sent.Count >= 3, $"only {sent.Count} taps went in");
        Assert.Equal(sent, replay.Taps);
        Assert.Equal(conversation.Lines[^1], replay.Result);
        var path = Path.Combine(dir, "control.json");
        replay.Write(path);
        var back = PlayBack(path);
        Assert.True(back.Exit == 0, back.Errors);
        Assert.True(Replay.SameResult(replay.Result, back.Output), $"the control interface wrote\n{replay.Result}\nits replay\n{back.Output}");
    }

    /// <summary>
    /// A person at the window, as far as the game can tell: presses held for a few frames at places
    /// of their own, now and then a Space, a press on the result screen's button when it has popped
    /// up, and a few taps on the result screen besides. Ends the run once the next level is in play.
    /// </summary>
    sealed class ScriptedPerson : IFramePacer
    {
        public List<Engine> Engines { get; } = new();
        public List<int> LevelsSeen { get; } = new();
        int frame;

        public void Prepare(Engine engine)
        {
            Engines.Add(engine);
            frame = 0;
            engine.Input.SetTapKeys(Key.Space);
        }

        public void Step(Engine engine, float frameStep)
        {
            Assert.Same(Engines[^1], engine);
            if (Engines.Count == 2 && frame == 5) throw new PlayStoppedException("seen enough");
            Assert.True(frame < 60 * 90, "the result screen never handed over to the next level");
            var input = engine.Input;
            int k = frame - 90;
            if (k >= 0 && k % 85 == 0) Press(input, k % 3 == 0 ? new Vector2(120, 800) : new Vector2(400, 650));
            if (k >= 0 && k % 85 == 4) Release(input);
            if (k >= 0 && k % 340 == 40) input.QueueKey(Key.Space, true);
            if (k >= 0 && k % 340 == 43) input.QueueKey(Key.Space, false);
            engine.Step(frameStep);
            frame++;
            engine.MakeCurrent();
            if (frame == 1) LevelsSeen.Add(DataManager.Instance!.LevelId);
            if (Game.Instance!.gameStatus != GameStatus.SETTLE) return;
            var button = LevelBot.PressableButton(engine, "OneButton") ?? LevelBot.PressableButton(engine, "AgainButton");
            if (button != null && button.IsInteractable()) button.Click();
        }

        static void Press(InputSystem input, Vector2 at) => input.QueuePointer(new PointerSample(-1, at, PointerPhase.Began));

        static void Release(InputSystem input) => input.QueuePointer(new PointerSample(-1, new Vector2(120, 800), PointerPhase.Ended));
    }

    [Fact]
    public void A_persons_level_is_saved_with_the_taps_that_reached_the_game_and_plays_back_to_its_line()
    {
        var person = new ScriptedPerson();
        var store = new SettingsStore(Path.Combine(dir, SettingsStore.DefaultFileName), new Log());

        Assert.Throws<PlayStoppedException>(() => PlayerSession.Run(CommandLine.Parse(["--data-dir", dir]), new RunSeed(5, false), person, new Log(), store));

        var saved = Assert.Single(ReplayFolder.In(dir).Numbered()).File;
        Assert.EndsWith("000001-level1-player.json", saved);
        var replay = Replay.Read(saved);
        Assert.Equal(("player", 1, 1, 5, 5), (replay.By, replay.Level, replay.Map, replay.Start.Seed, replay.Start.RunSeed));
        bool won = System.Text.Json.JsonDocument.Parse(replay.Result).RootElement.GetProperty("won").GetBoolean();
        // Pointer presses and Space both reached the game; the taps on the result screen are no part of the race.
        Assert.True(replay.Taps.Count >= 8, $"only {replay.Taps.Count} taps recorded");
        Assert.Contains(replay.Taps, t => (t - 90) % 340 == 40);
        var settled = System.Text.Json.JsonDocument.Parse(replay.Result).RootElement.GetProperty("sim_s").GetSingle();
        Assert.All(replay.Taps, t => Assert.True((t + 1) * HeadlessGame.FrameStep <= settled + 0.01f, $"tap at frame {t} after the race ended at {settled} s"));

        // The result screen's button handed the next level to a fresh engine instead of building it in the old one.
        Assert.Equal(2, person.Engines.Count);
        Assert.Equal([1, won ? 2 : 1], person.LevelsSeen);
        Assert.Equal(LevelBot.LevelSeed(5, won ? 2 : 1), person.Engines[1].Random.Seed);

        var back = PlayBack(saved);
        Assert.True(back.Exit == 0, back.Errors);
        Assert.True(Replay.SameResult(replay.Result, back.Output), $"the person came to\n{replay.Result}\nthe replay to\n{back.Output}");
    }
}
