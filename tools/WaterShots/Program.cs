// Pictures and measurements of the water, in a real window (run it under xvfb-run on a machine
// without a display):
//
//   dotnet run --project tools/WaterShots -c Release -- shots [FOLDER]   the docs/ pictures of the water
//   dotnet run --project tools/WaterShots -c Release -- frametime        frame time, reflection on vs off
//   dotnet run --project tools/WaterShots -c Release -- bench            DisplaceMesh and surface queries, headless
//   dotnet run --project tools/WaterShots -c Release -- variants [FOLDER] every mode and switch drawn once (a compile check), pictures in FOLDER
using System.Diagnostics;
using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Physics;
using CupRacer.Water;
using WaterShots;

var command = args.Length > 0 ? args[0] : "shots";
var data = Directory.CreateTempSubdirectory("water-shots-").FullName;
try
{
    return command switch
    {
        "shots" => Shots(args.Length > 1 ? args[1] : "docs", data),
        "frametime" => FrameTime(data),
        "bench" => Bench(data),
        "variants" => Variants(args.Length > 1 ? args[1] : null, data),
        _ => Usage(),
    };
}
finally { Directory.Delete(data, recursive: true); }

static int Usage()
{
    Console.Error.WriteLine("usage: WaterShots shots [FOLDER] | frametime | bench | variants [FOLDER]");
    return 2;
}

static int Shots(string folder, string data)
{
    Directory.CreateDirectory(folder);
    using var engine = Level.StartGame(data);
    using var host = new RaylibHost();
    host.Open(engine);
    var script = new Script(host);
    host.Extensions.Add(script);

    // Low over the water beside the course, the racer in the middle of a jump: platforms, cups and
    // the racer are mirrored in the water in front of them.
    script.At(20, e => Level.PoseCamera(e, new Vector3(7.5f, 0.9f, -3f), new Vector3(0f, 1.2f, 8f)));
    script.At(128, e => e.Input.QueueTap(new Vector2(270, 700)));
    script.Shoot(150, Path.Combine(folder, "water-reflection.png"));

    // Open water with a buoy, twice, half a second of game time apart.
    script.At(151, e => Level.PoseCamera(e, new Vector3(6.5f, 1.6f, 2f), new Vector3(1.5f, 0f, 16f)));
    script.Shoot(170, Path.Combine(folder, "water-waves-1.png"));
    script.Shoot(200, Path.Combine(folder, "water-waves-2.png"));

    // Cups dropped beside the course float on the drawn waves.
    script.At(201, e => DropCups(e));
    script.At(202, e => Level.PoseCamera(e, new Vector3(5.2f, 1.3f, 2.5f), new Vector3(3.2f, 0f, 10f)));
    script.Shoot(520, Path.Combine(folder, "water-float.png"));

    // Under the surface: the water is drawn from below and the picture is blurred and tinted.
    script.At(521, e => Level.PoseCamera(e, new Vector3(2.6f, -1.1f, 5f), new Vector3(0.5f, 1.6f, 13f)));
    script.Shoot(545, Path.Combine(folder, "underwater.png"));

    // Frames run at a fixed 1/60 s of game time, so the pictures do not depend on the machine's speed.
    host.Extensions.Insert(0, new FixedStep());
    host.Run(engine, script.LastFrame + 1);
    return engine.FaultCount == 0 ? 0 : 1;
}

// Draws the level once in each water mode, with each switch off, and from below: every shader variant the game can ask for compiles.
static int Variants(string? folder, string data)
{
    using var engine = Level.StartGame(data);
    using var host = new RaylibHost();
    host.Open(engine);
    var script = new Script(host);
    host.Extensions.Add(script);
    int at = 10;
    void Case(string name, Action<Water3> set)
    {
        script.At(at, e =>
        {
            var w = Level.Water(e);
            w.m_WaterMode = Water3.WaterMode.Everything;
            w.waterDisplacement = w.autoEdgeBlend = w.realtime2DReflection = true;
            w.refractionMask = false;
            set(w);
        });
        if (folder != null) script.Shoot(at + 3, Path.Combine(folder, $"variant-{name}.png"));
        at += 5;
    }
    Case("everything", _ => { });
    Case("optimized", w => w.m_WaterMode = Water3.WaterMode.Optimized);
    Case("fast", w => w.m_WaterMode = Water3.WaterMode.FastAndNoRefraction);
    Case("indie", w => w.m_WaterMode = Water3.WaterMode.Indie);
    Case("flat", w => w.waterDisplacement = false);
    Case("hard-edges", w => w.autoEdgeBlend = false);
    Case("no-reflection", w => w.realtime2DReflection = false);
    Case("refraction-mask", w => w.refractionMask = true);
    // A camera that also draws the scene's normals for the shaders (the replacement-shader path).
    script.At(at, e => e.MainCamera!.SceneObject.AddComponent<NormalsReplacementShader>().NormalsShader = "Water/CameraNormals");
    at += 5;
    script.At(at, e => Level.PoseCamera(e, new Vector3(2.6f, -1.1f, 5f), new Vector3(0.5f, 1.6f, 13f)));
    if (folder != null) script.Shoot(at + 3, Path.Combine(folder, "variant-underwater.png"));
    if (folder != null) Directory.CreateDirectory(folder);
    host.Run(engine, at + 5);
    Console.WriteLine(engine.FaultCount == 0 ? "every variant drew without a fault" : $"{engine.FaultCount} faults (see the log above)");
    return engine.FaultCount == 0 ? 0 : 1;
}

static void DropCups(Engine engine)
{
    var template = engine.Resources!.Load<SceneObject>("Parts/cup") ?? throw new InvalidOperationException("No Parts/cup");
    var spots = new[] { new Vector3(2.6f, 1.2f, 7.5f), new Vector3(3.6f, 1.5f, 9.5f), new Vector3(2.4f, 1.8f, 11.5f), new Vector3(4.2f, 1.1f, 12.5f) };
    for (int i = 0; i < spots.Length; i++)
    {
        var cup = engine.Instantiate(template);
        cup.Transform.Position = spots[i];
        cup.Transform.EulerAngles = new Vector3(0f, 0f, 20f * i);
        // Course cups are held still until a racer knocks them loose: these are loose.
        cup.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
    }
}

static int FrameTime(string data)
{
    using var engine = Level.StartGame(data);
    using var host = new RaylibHost(new RaylibHostOptions { DefaultFrameRate = 0 });
    host.Open(engine);
    var timing = new FrameTimer(engine);
    host.Extensions.Add(timing);
    host.Run(engine, FrameTimer.TotalFrames);
    timing.Report();
    return 0;
}

static int Bench(string data)
{
    using var engine = Level.StartGame(data);
    for (int i = 0; i < 10; i++) engine.Step(1 / 60f);
    var water = Level.Water(engine);
    var manager = Water3Manager.Instance();
    var mesh = water.GetMesh()!;
    var volume = engine.FindObjectOfType<Water3FluidVolume>()!;
    // Each twice: the first round lets the JIT settle.
    for (int round = 0; round < 2; round++)
    {
        double perMesh = TimeDisplaceMesh(manager, mesh, water.Transform, 400);
        double perHeight = TimeQueries(p => water.GetHeightOffsetAt(p).Y, 1_000_000);
        double perWave = TimeQueries(volume.WaveFunction, 1_000_000);
        if (round == 0) continue;
        Console.WriteLine($"DisplaceMesh: {mesh.VertexCount} vertices, {perMesh:F3} ms per call, {perMesh * 1e6 / mesh.VertexCount:F1} ns per vertex");
        Console.WriteLine($"GetHeightOffsetAt: {perHeight:F1} ns per call");
        Console.WriteLine($"Water3FluidVolume.WaveFunction: {perWave:F1} ns per call");
    }
    return 0;
}

static double TimeDisplaceMesh(Water3Manager manager, CupRacer.Engine.Rendering.Mesh mesh, Transform t, int runs)
{
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < runs; i++) manager.DisplaceMesh(mesh, t);
    return watch.Elapsed.TotalMilliseconds / runs;
}

// Nanoseconds per call of query over points spread along a line.
static double TimeQueries(Func<Vector3, float> query, int calls)
{
    float sink = 0;
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < calls; i++) sink += query(new Vector3(1.3f + i * 1e-5f, 0f, 4.2f - i * 2e-5f));
    double ns = watch.Elapsed.TotalMilliseconds * 1e6 / calls;
    return float.IsNaN(sink) ? double.NaN : ns;
}

/// <summary>Makes every frame of the run last 1/60 s of game time, whatever the window took.</summary>
sealed class FixedStep : IHostExtension
{
    public void BeforeStep(Engine engine) => engine.Time.MaximumDeltaTime = 1f / 60f;
}
