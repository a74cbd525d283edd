/*
 * Taps through the quality row of the settings window and checks that the label, the stored value
 * and the level requested from the graphics engine stay in step. Each test opens the window with
 * Open, finds its nodes by name and reads their text after each tap. The session is shared through
 * a field, and a window is opened again after a restart.
 */
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Tests.UI;

/// <summary>The settings window's quality row: each tap steps Auto, Low, Medium, High, stores it and puts it in force.</summary>
public sealed class QualitySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's stored
    /// quality; Dispose ends the session.
    /// </summary>
    readonly UiGameSession game = new();

    public void Dispose() => game.Dispose();

    static Transform Node(SceneObject window, string name) => window.Transform.GetChildByName(name)!;

    SceneObject Open() => game.OpenSettingsPoppedIn();

    [Fact]
    public void Each_tap_steps_to_the_next_quality_stores_it_and_puts_it_in_force()
    {
        var window = Open();
        Assert.Equal("AUTO", UiGameSession.TextOf(Node(window, "QualityValue")));

        var seen = new List<(string Shown, string Stored, GraphicsQualityLevel Requested)>();
        // Four taps go once round the cycle, so the last must wrap from High back to Auto.
        for (int tap = 0; tap < 4; tap++)
        {
            game.Tap(Node(window, "QualityButton"));
            seen.Add((UiGameSession.TextOf(Node(window, "QualityValue")), game.Engine.Settings!.GetString(QualitySetting.Key), game.Engine.Graphics.Requested));
        }

        Assert.Equal(
            [("LOW", "low", GraphicsQualityLevel.Low), ("MEDIUM", "medium", GraphicsQualityLevel.Medium),
             ("HIGH", "high", GraphicsQualityLevel.High), ("AUTO", "auto", GraphicsQualityLevel.Auto)],
            seen);
        // The switches beside it are left alone.
        Assert.Equal((0f, 0f), (game.Engine.Settings!.GetFloat("OPEN_MUSIC"), game.Engine.Settings!.GetFloat("OPEN_VIBRATE")));
    }

    [Fact]
    public void With_auto_the_note_says_what_it_chose_and_with_a_level_it_is_empty()
    {
        // The renderer is named before Auto is requested, as Auto's choice depends on it. The note
        // shows only "llvmpipe", without the details in brackets.
        game.Engine.Graphics.SetRenderer("llvmpipe (LLVM 15.0.6, 256 bits)");
        game.Engine.Graphics.Request(GraphicsQualityLevel.Auto);
        var window = Open();
        Assert.Equal("Auto chose low on llvmpipe", UiGameSession.TextOf(Node(window, "QualityNote")));

        game.Tap(Node(window, "QualityButton"));
        Assert.Equal(("", GraphicsQualityLevel.Low), (UiGameSession.TextOf(Node(window, "QualityNote")), game.Engine.Graphics.Level));
    }

    [Fact]
    public void The_choice_survives_a_restart_on_the_same_data_folder()
    {
        var window = Open();
        game.Tap(Node(window, "QualityButton"));
        // Two taps from Auto reach Medium, which a session that had lost the setting would not
        // show.
        game.Tap(Node(window, "QualityButton"));

        game.Restart();

        var reopened = Open();
        Assert.Equal("MEDIUM", UiGameSession.TextOf(Node(reopened, "QualityValue")));
    }
}
