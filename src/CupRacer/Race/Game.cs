using System.Globalization;
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.CameraRig;
using CupRacer.Engine.Physics;
using CupRacer.Racers;
using CupRacer.UI;

namespace CupRacer.Race;

/// <summary>
/// The race controller: owns the race state, builds a level from its templates (map, the player's
/// racer, the heads-up display), points the follow camera at the racer, and tears it all down again.
/// Everything spawned during a race that lives outside those trees is kept in its lists so the
/// reset can destroy it.
/// </summary>
public sealed class Game : SceneSingleton<Game>
{
    public GameStatus gameStatus = GameStatus.WAITIING;
    public SceneObject? level;
    public SceneObject? main_ui;
    public FollowCamera? cineCamera1;
    public SceneObject? FCvcam1;
    public SceneObject mainCamera = null!;
    public List<SceneObject> effects = new();
    public List<SceneObject> players = new();
    public List<SceneObject> cups = new();
    Transform bornPos = null!;
    public Vector3 end_pos;
    public Vector3 circlePlat_pos;
    public Vector3 start_pos;
    public List<SceneObject> pingpongs = new();

    /// <summary>The finale's balls made with the level and not shot yet (see <see cref="Charactor.MakeBalls"/>); the reset destroys them.</summary>
    public readonly List<SceneObject> ballPool = new();

    /// <summary>The confetti over cups balls drop into, made with the level and not burst yet; the reset destroys them.</summary>
    public readonly List<SceneObject> confettiPool = new();

    /// <summary>Holds <see cref="ballPool"/> and <see cref="confettiPool"/> out of the scene's play until they are used.</summary>
    SceneObject? ballHolder;

    static readonly object[] GameOverArgs = [1];

    // The wait from ready-to-settle to the settle belongs to the race's UI, so tearing the race down
    // cancels it and a torn-down race cannot settle the next one; the delegate is made once.
    Action? settle;
    MainUI? raceUi;

    void Settle() => SetGameStatus(GameStatus.SETTLE);

    /// <summary>Number of maps; past this level number a random map other than the last one is played.</summary>
    public const int MapCount = 8;

    /// <summary>Moves the race forward; a state that is not ahead of the current one is ignored.</summary>
    public void SetGameStatus(GameStatus status)
    {
        if (status <= gameStatus) return;
        gameStatus = status;
        switch (status)
        {
            case GameStatus.SETTLE:
                EventManager.Instance!.Emit(CTEventType.GAME_OVER, GameOverArgs);
                break;
            case GameStatus.READY_SETTLE:
                (raceUi.IsAlive() ? raceUi! : (Behaviour)this).Delay(1.5f, settle ??= Settle);
                break;
        }
    }

    public void EnterGameScene() => EnterLevel();

    /// <summary>
    /// Set by a host that plays each level in a fresh engine of its own (so it plays as the bot's
    /// and a replay's would): called when the result screen asks for the next level, instead of
    /// building it in this engine.
    /// </summary>
    public Action? NextLevelHandoff { get; set; }

    /// <summary>What the result screen's buttons do once their moment is over: the next level, here or in the host's next engine.</summary>
    public void EnterNextLevel()
    {
        if (NextLevelHandoff is { } handoff) handoff();
        else EnterLevel();
    }

    /// <summary>Tears down the current race and builds the level the stored level number asks for.</summary>
    /// <exception cref="LevelBuildException">A template is missing or broken, or lacks a part the assembly looks up.</exception>
    public void EnterLevel()
    {
        ResetData();
        var data = DataManager.Instance!;
        int level = data.LevelId, n = level;
        var candidates = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8 };
        candidates.Remove(data.LastLevelId);
        if (n > MapCount) n = candidates[Engine.Random.Range(0, candidates.Count)];
        // Levels 1 to 8 record their map too: level 9 must not draw map 8 again.
        if (data.LastLevelId != n) data.LastLevelId = n;
        Engine.Analytics.GameStarted(n.ToString(CultureInfo.InvariantCulture));
        // Said as one fault of the level, so a host can tell a level that cannot be played from a fault in play.
        try { Assemble(n); }
        catch (Exception e) when (e is not LevelBuildException) { throw new LevelBuildException(level, n, e); }
    }

    void Assemble(int n)
    {
        var res = ResManager.Instance!;
        var mapTemplate = Load(res, "Maps/level" + n, "level" + n);
        var map = Engine.Instantiate(mapTemplate);
        level = map;
        map.Name = mapTemplate.Name;
        FindWaterBounds(map);

        bornPos = FindRequired("BornPos").Transform;
        mainCamera = FindRequired("Main Camera");
        Charactor.SetBrain(mainCamera, true);
        start_pos = ChildRequired(bornPos, "P_0").Position;
        var road = FindRequired("road0").Transform;
        end_pos = ChildRequired(road, "finish").Position;
        circlePlat_pos = ChildRequired(road, "circlePlat").Position;

        var playerTemplate = Load(res, "Characters/Player", "Player");
        var player = Engine.Instantiate(playerTemplate);
        player.Transform.Position = ChildRequired(bornPos, "P_0").Position;
        player.Name = playerTemplate.Name;
        player.AddComponent<PlayerController>();
        var charactor = player.AddComponent<PlayerCharactor>();
        charactor.id = 0;
        charactor.charactorName = "Me";
        players.Add(player);
        if (RivalsEnabled) CreateAI();
        ClearEmptyLanes(map);

        FCvcam1 = FindRequired("FC vcam1");
        cineCamera1 = FCvcam1.GetComponent<FollowCamera>()
            ?? throw new InvalidOperationException("\"FC vcam1\" has no follow camera");
        cineCamera1.Follow = player.Transform;

        var uiTemplate = Load(res, "GUI/main_ui", "main_ui");
        main_ui = Engine.Instantiate(uiTemplate);
        main_ui.Name = uiTemplate.Name;
        main_ui.Transform.SetParent(FindRequired("Canvas").Transform, false);
        main_ui.Transform.LocalEulerAngles = Vector3.Zero;
        raceUi = main_ui.AddComponent<MainUI>();
        ballHolder = new SceneObject("finale pool");
        charactor.MakeBalls(ballHolder, ballPool);
        Pingpong.MakeConfetti(ballHolder, confettiPool, charactor.PINGPONG_NUMBER);
    }

    /// <summary>
    /// The space of the level's water triggers; a racer that leaves it below or at its sides and ends
    /// is out of the race. Above it is open sky, which the course's finish line reaches into.
    /// </summary>
    public Bounds waterBounds;

    /// <summary>Whether the level has water at all; without it no racer is ever out of bounds.</summary>
    public bool hasWaterBounds;

    readonly List<Collider> levelColliders = new();

    void FindWaterBounds(SceneObject map)
    {
        hasWaterBounds = false;
        levelColliders.Clear();
        map.GetComponentsInChildren(levelColliders, includeInactive: true);
        foreach (var c in levelColliders)
        {
            if (!c.CompareTag("water")) continue;
            if (hasWaterBounds) waterBounds.Encapsulate(c.Bounds);
            else waterBounds = c.Bounds;
            hasWaterBounds = true;
        }
        levelColliders.Clear();
    }

    /// <summary>Below the water's bottom, or past its sides or ends, at any height.</summary>
    public bool IsOutOfBounds(Vector3 p)
    {
        if (!hasWaterBounds) return false;
        var min = waterBounds.min;
        var max = waterBounds.max;
        return p.Y < min.Y || p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z;
    }

    /// <summary>
    /// The last guard of a race's end: a racer that got out of the level without leaving its water
    /// (past the ends in the air, say) would fall for ever, so it dies as if it had left the water.
    /// </summary>
    protected override void FixedUpdate()
    {
        for (int i = 0; i < players.Count; i++)
        {
            var racer = players[i];
            if (!racer.IsAlive() || !IsOutOfBounds(racer.Transform.Position)) continue;
            racer.GetComponent<Charactor>()?.LeaveLevel();
        }
    }

    static SceneObject Load(ResManager res, string path, string assetName) =>
        res.LoadAsset<SceneObject>(path, assetName)
        ?? throw new InvalidOperationException($"Template \"{path}\" is missing");

    SceneObject FindRequired(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"The scene has no active object \"{name}\"");

    static Transform ChildRequired(Transform root, string name) =>
        root.GetChildByName(name) ?? throw new InvalidOperationException($"\"{root.Name}\" has no child \"{name}\"");

    /// <summary>Tears down the current race: HUD, spawned objects, the map and the racers.</summary>
    public void ResetData()
    {
        Engine.Resources?.UnloadUnused();
        if (main_ui.IsAlive()) EngineObject.DestroyImmediate(main_ui);
        Instance!.gameStatus = GameStatus.WAITIING;
        DestroyAll(effects);
        DestroyAll(cups);
        DestroyAll(pingpongs);
        if (ballHolder.IsAlive()) EngineObject.DestroyImmediate(ballHolder);
        if (level.IsAlive()) EngineObject.DestroyImmediate(level);
        DestroyAll(players);
        players.Clear();
        effects.Clear();
        cups.Clear();
        pingpongs.Clear();
        ballPool.Clear();
        confettiPool.Clear();
    }

    static void DestroyAll(List<SceneObject> list)
    {
        foreach (var so in list)
            if (so.IsAlive()) EngineObject.DestroyImmediate(so);
    }

    /// <summary>Stored switch for racing against the two computer racers; off unless the player turned it on.</summary>
    public const string RivalsKey = "RIVALS";

    /// <summary>Whether levels are raced against the two computer racers (the --rivals flag or the stored switch).</summary>
    public bool RivalsEnabled => (Engine.Settings?.GetInt(RivalsKey, 0) ?? 0) != 0;

    /// <summary>The band of each rival's cup, in the order they are made; the player's cup keeps the template's.</summary>
    public static readonly string[] RivalBands = ["Materials/band_green", "Materials/band_orange"];

    /// <summary>Adds the two computer racers; level assembly calls it only when rivals are switched on.</summary>
    void CreateAI()
    {
        var names = new List<string>(Cfg.names);
        var res = ResManager.Instance!;
        for (int k = 0; k < 2; k++)
        {
            var name = names[Engine.Random.Range(0, names.Count - 1)];
            names.Remove(name);
            var template = Load(res, "Characters/player", "player");
            var racer = Engine.Instantiate(template);
            // Nothing looks through a racer's camera: switched on, the window would draw the whole scene for it.
            var camera = racer.AddComponent<Engine.Rendering.Camera>();
            camera.Depth = k - 2;
            camera.Enabled = false;
            racer.Transform.Position = ChildRequired(bornPos, "P_" + (k + 1)).Position;
            racer.Name = "AI" + template.Name;
            Paint(racer, RivalBands[k]);
            racer.AddComponent<AIController>();
            var charactor = racer.AddComponent<Charactor>();
            charactor.isAI = true;
            charactor.id = k + 1;
            charactor.charactorName = name;
            racer.AddComponent<NameLabel>();
            players.Add(racer);
        }
    }

    /// <summary>Gives the racer's own cup the band <paramref name="bandPath"/>, before the cup keeps its look.</summary>
    void Paint(SceneObject racer, string bandPath)
    {
        var band = Engine.Resources?.Load<Engine.Rendering.Material>(bandPath)
            ?? throw new InvalidOperationException($"Material \"{bandPath}\" is missing");
        var renderer = ChildRequired(racer.Transform, "Paper cup").SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()
            ?? throw new InvalidOperationException("The racer's \"Paper cup\" has no renderer");
        var materials = (Engine.Rendering.Material?[])renderer.SharedMaterials.Clone();
        if (materials.Length < 2) Array.Resize(ref materials, 2);
        materials[1] = band;
        renderer.SharedMaterials = materials;
    }

    readonly List<Cup> levelCups = new();
    readonly List<LanePiece> lanePieces = new();

    /// <summary>
    /// The cups and course pieces of lanes no racer runs in (all the rivals' when a level is raced
    /// alone) go before the race: alone, the player races the course as it always was.
    /// </summary>
    void ClearEmptyLanes(SceneObject map)
    {
        map.GetComponentsInChildren(levelCups, includeInactive: true);
        foreach (var cup in levelCups)
            if (cup.lane >= players.Count) EngineObject.DestroyImmediate(cup.SceneObject);
        levelCups.Clear();
        map.GetComponentsInChildren(lanePieces, includeInactive: true);
        foreach (var piece in lanePieces)
            if (piece.lane >= players.Count) EngineObject.DestroyImmediate(piece.SceneObject);
        lanePieces.Clear();
    }
}
