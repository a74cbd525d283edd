/*
 * Checks the replay file format and the folder that stores replays. Sample builds one valid
 * replay, which the tests write, read back, or damage one field at a time to see that the
 * ReplayException names the path and the problem. Line is the recorded result inside it, and the
 * comparison test edits it to find which differences count. The folder test saves several samples
 * and checks their numbering and which are kept. Files go to a temporary directory that Dispose
 * deletes.
 */
using CupRacer.Desktop;
using CupRacer.Replays;

namespace CupRacer.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-replayfile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The comparison test replaces pieces of this text, so each piece must occur in it exactly as
    /// written there; the closing brace occurs once, which lets a row append a field.
    /// </summary>
    const string Line = """{"level":9,"map":4,"won":false,"cups":3,"balls_in_cups":0,"gold":75,"sim_s":12.34,"wall_ms":5,"seed":-3}""";

    /// <summary>
    /// Holds edge values on purpose: negative seeds, a tap on frame 0 and two taps on frame 7,
    /// which are valid because a tap may be at or after the one before.
    /// </summary>
    static Replay Sample() => new()
    {
        By = "player",
        Level = 9,
        Map = 4,
        Start = new LevelStart(-123456, -3, 1f / 60f, new SortedDictionary<string, int> { ["GOLD"] = 75, ["LASTLEVELID"] = 3, ["LEVELID"] = 9, ["RIVALS"] = 1 }),
        Taps = [0, 7, 7, 130],
        Result = Line,
    };

    [Fact]
    public void A_replay_reads_back_as_it_was_written_to_the_last_bit_of_its_frame_time()
    {
        var path = Path.Combine(dir, "a.json");
        Sample().Write(path);

        var back = Replay.Read(path);

        Assert.Equal(Sample().ToJson(), back.ToJson());
        Assert.Equal(1f / 60f, back.Start.FrameStep); // exactly: the frames must be the same frames
        // The frame time 1/60 is written as 0.016666668. If that text changed, Replace would alter
        // nothing and this would read 1/60 instead of 0.02.
        Assert.Equal(0.02f, Replay.Parse(Sample().ToJson().Replace("0.016666668", "0.02", StringComparison.Ordinal), "b").Start.FrameStep);
        Assert.Equal(Sample().Start.Stored, back.Start.Stored);
        Assert.Equal((Replay.CurrentFormat, Replay.GameVersion, "player"), (back.Format, back.Game, back.By));
        Assert.True(Replay.SameResult(Line, back.Result));
    }

    /// <summary>
    /// Rows starting with "@" break one field of an otherwise valid replay, so the problem named
    /// can only come from that field. Tap numbers in messages count from 1: in [5, 3] the 3 is
    /// number 2.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("""{"format": 1}""", "has no \"frame_step\"")]
    [InlineData("@format:2", "is a replay of format 2; this game plays format 1")]
    [InlineData("@format:\"1\"", "has a \"format\" that is not a whole number")]
    [InlineData("@frame_step:0", "has a \"frame_step\" of 0, not a time above 0")]
    [InlineData("@taps:[5, 3]", "has a tap (3, number 2) that is not a frame number at or after the one before")]
    [InlineData("@taps:[1.5]", "has a tap (1.5, number 1)")]
    [InlineData("@taps:{}", "has \"taps\" that are not a list of frame numbers")]
    [InlineData("@stored:{\"GOLD\": \"lots\"}", "has a stored \"GOLD\" that is not a whole number")]
    [InlineData("@result:\"won\"", "has a \"result\" that is not a result line's object")]
    [InlineData("@seed:null", "has a \"seed\" that is not a whole number")]
    public void A_file_that_is_no_replay_is_named_with_what_is_wrong(string text, string problem)
    {
        // "@field:value" is the sample with that one field changed.
        if (text.StartsWith('@'))
        {
            int colon = text.IndexOf(':', StringComparison.Ordinal);
            text = WithField(Sample().ToJson(), text[1..colon], text[(colon + 1)..]);
        }
        var path = Path.Combine(dir, "broken.json");
        File.WriteAllText(path, text);

        var e = Assert.Throws<ReplayException>(() => Replay.Read(path));

        Assert.Contains($"the replay '{path}' {problem}", e.Message);
    }

    /// <summary>
    /// Works on text, not parsed JSON, so that values such as 1.5 or {} go in as they are. It
    /// relies on ToJson putting each top-level field on a line of its own, indented by two spaces,
    /// and keeps the trailing comma. A field it does not find leaves the text unchanged.
    /// </summary>
    static string WithField(string json, string field, string value) =>
        string.Join('\n', json.Split('\n').Select(l => l.StartsWith($"  \"{field}\":", StringComparison.Ordinal) ? $"  \"{field}\": {value}{(l.EndsWith(',') ? "," : "")}" : l));

    [Fact]
    public void A_missing_replay_or_a_folder_in_its_place_is_named()
    {
        var missing = Path.Combine(dir, "none.json");
        Assert.Contains($"the replay '{missing}' cannot be read", Assert.Throws<ReplayException>(() => Replay.Read(missing)).Message);
        // Opening a folder as a file fails differently from opening a missing file, yet both have
        // to arrive as a ReplayException.
        Assert.Contains($"the replay '{dir}' cannot be read", Assert.Throws<ReplayException>(() => Replay.Read(dir)).Message);
    }

    [Theory]
    [InlineData("\"wall_ms\":5", "\"wall_ms\":90210", true)] // real time is no part of the result
    [InlineData("\"cups\":3", "\"cups\":4", false)]
    [InlineData("\"sim_s\":12.34", "\"sim_s\":12.36", false)]
    [InlineData("\"won\":false", "\"won\":true", false)]
    [InlineData(",\"seed\":-3", "", false)] // a field missing
    [InlineData("}", ",\"extra\":1}", false)] // a field more
    [InlineData("{\"level\"", "[\"level\"", false)] // not a result at all
    public void Results_are_the_same_when_all_but_the_real_time_is(string from, string to, bool same)
    {
        Assert.Equal(same, Replay.SameResult(Line, Line.Replace(from, to, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_folder_numbers_replays_in_the_order_played_and_keeps_the_newest()
    {
        var replays = Path.Combine(dir, ReplayFolder.FolderName);
        Directory.CreateDirectory(replays);
        File.WriteAllText(Path.Combine(replays, "notes.json"), "mine"); // not the folder's: left alone
        var folder = new ReplayFolder(replays, kept: 3);

        // ToList makes the five saves happen here, once and in order; left lazy, each later use of
        // the sequence would save again.
        var saved = Enumerable.Range(1, 5).Select(level => folder.Save(Sample() with { Level = level, By = level % 2 == 0 ? "bot" : "player" })).ToList();

        Assert.Equal(["000001-level1-player.json", "000002-level2-bot.json", "000003-level3-player.json", "000004-level4-bot.json", "000005-level5-player.json"],
            saved.Select(Path.GetFileName));
        // Five saves with three kept drop numbers 1 and 2, while notes.json neither counts towards
        // the three nor is deleted.
        Assert.Equal(["000003-level3-player.json", "000004-level4-bot.json", "000005-level5-player.json", "notes.json"],
            Directory.GetFiles(replays).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(5, Replay.Read(saved[^1]).Level);
        // Numbers go on from the newest there, also after the oldest went.
        Assert.Equal("000006-level6-player.json", Path.GetFileName(new ReplayFolder(replays, kept: 3).Save(Sample() with { Level = 6 })));
    }
}
