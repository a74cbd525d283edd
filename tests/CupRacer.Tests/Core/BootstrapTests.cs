/*
 * Brings the game up from a start scene in throw-away folders on disk and checks which services
 * appear, in what order, and how they go away. A test makes a GameFolders, writes the scene where
 * one is needed, builds an engine and loads the scene through GameSetup. Loading and stepping are
 * separate stages, and some effects show only after the first step. The folders are declared
 * before the engine, so the engine is disposed first and the directory is deleted last.
 */
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Core;

public class BootstrapTests
{
    /// <summary>
    /// The scene file names only GameLaunch on the GameManager object, so the other names are
    /// components added in code while it loads. The list is compared whole and in order: an added,
    /// missing or moved service fails the tests.
    /// </summary>
    static readonly string[] s_serviceOrder = ["GameLaunch", "ResManager", "SaveManager", "EventManager", "DataManager", "UIManager", "Game", "GameSounds"];

    static string[] BehaviourNames(SceneObject so) =>
        so.Components.OfType<Behaviour>().Select(c => c.GetType().Name).ToArray();

    [Fact]
    public void The_start_scene_brings_up_the_services_in_order_on_one_persistent_object()
    {
        using var folders = new GameFolders();
        folders.WriteStartScene();
        using var engine = folders.CreateEngine();
        // Must be stored before the load. An absent switch reads as on, so only a stored 1, which
        // means off, can show that the store was really read.
        engine.Settings!.SetFloat("OPEN_MUSIC", 1f);

        GameSetup.LoadStartScene(engine);
        var launch = engine.FindObjectOfType<GameLaunch>()!;
        var services = launch.SceneObject;

        Assert.Equal(s_serviceOrder, BehaviourNames(services));
        Assert.True(services.IsPersistent);
        Assert.False(DataManager.openMusic); // the data service read the store through the save service while being added
        // The load itself leaves the frame rate at -1; the value of 300 arrives during the first
        // step.
        Assert.Equal(-1, engine.TargetFrameRate);

        engine.Step(0.016f);

        Assert.Equal(300, engine.TargetFrameRate);
        Assert.Same(services, ResManager.Instance!.SceneObject);
        Assert.Same(services, SaveManager.Instance!.SceneObject);
        Assert.Same(services, EventManager.Instance!.SceneObject);
        Assert.Same(services, DataManager.Instance!.SceneObject);
        Assert.Equal(["GameManager", "Main Camera"], engine.Scene.Roots.Select(r => r.Name));
        Assert.Single(engine.Scene.Roots, r => r.IsPersistent);
    }

    [Fact]
    public void Loading_the_start_scene_again_keeps_the_first_services_and_drops_the_new_copy()
    {
        using var folders = new GameFolders();
        folders.WriteStartScene();
        using var engine = folders.CreateEngine();
        GameSetup.LoadStartScene(engine);
        var original = EventManager.Instance!;
        engine.Step(0.016f);

        GameSetup.LoadStartScene(engine);
        engine.Step(0.016f);

        // Checked after a step, not straight after the second load. Neither the services nor the
        // camera may pile up, and the surviving object must not have gained a second set of
        // components.
        Assert.Same(original, EventManager.Instance);
        Assert.Single(engine.Scene.Roots, r => r.Name == "GameManager");
        Assert.Single(engine.Scene.Roots, r => r.Name == "Main Camera");
        Assert.Equal(s_serviceOrder, BehaviourNames(original.SceneObject));
    }

    [Fact]
    public void Quitting_takes_the_services_down_and_none_comes_back()
    {
        using var folders = new GameFolders();
        folders.WriteStartScene();
        using var engine = folders.CreateEngine();
        GameSetup.LoadStartScene(engine);
        engine.Step(0.016f);

        engine.Quit();

        Assert.True(EventManager.IsApplicationQuit && DataManager.IsApplicationQuit && GameLaunch.IsApplicationQuit);
        // Instance normally creates a service on first use, so null here shows that quitting also
        // stops that creation.
        Assert.Null(EventManager.Instance);
        Assert.Null(ResManager.Instance);
        Assert.Empty(engine.Scene.Roots);
    }

    [Fact]
    public void A_missing_start_scene_fails_naming_its_path()
    {
        using var folders = new GameFolders();
        using var engine = folders.CreateEngine();
        // The assets folder exists but is empty. Building the engine works without the scene; the
        // load is what throws.
        var e = Assert.Throws<InvalidOperationException>(() => GameSetup.LoadStartScene(engine));
        Assert.Contains(GameSetup.StartScenePath, e.Message);
    }

    [Fact]
    public void The_engine_logs_to_a_file_and_keeps_its_settings_in_the_data_folder()
    {
        using var folders = new GameFolders();
        using (var engine = folders.CreateEngine(seed: 42))
        {
            Assert.Equal(42, engine.Random.Seed);
            Assert.Equal(Path.GetFullPath(folders.Assets), engine.Resources!.Root);
            Assert.Equal(Path.Combine(folders.Data, SettingsStore.DefaultFileName), engine.Settings!.FilePath);
            engine.Log.Info("hello from the test");
            engine.Settings.SetInt("GOLD", 3);
        }

        Assert.Contains("hello from the test", File.ReadAllText(Path.Combine(folders.Data, "CupRacer.log")));
        // The literal name pins the file on disk, so changing DefaultFileName alone would fail
        // here even though the path check above would still pass.
        Assert.True(File.Exists(Path.Combine(folders.Data, "settings.json")));

        using (var next = folders.CreateEngine()) // the first run let go of the log file
            next.Log.Info("second run");
        Assert.Contains("second run", File.ReadAllText(Path.Combine(folders.Data, "CupRacer.log")));
    }
}
