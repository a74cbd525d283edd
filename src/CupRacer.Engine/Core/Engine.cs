using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CupRacer.Engine.Input;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Routines;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine;

/// <summary>
/// One running game world: its scene, clock, random generator, log and the frame loop.
/// A host (window or headless) calls <see cref="Step"/> once per frame with the elapsed time.
/// </summary>
/// <remarks>
/// Frame order: pending Starts; physics steps at the fixed interval (each: Starts, FixedUpdate,
/// the physics world step with its trigger and contact reactions); input events; Starts; Update;
/// timed routines; tweens; LateUpdate; rendering when its picture is seen (pre-render hooks, draw, image passes); routines
/// waiting for the end of the frame; deferred destruction.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] static Engine? s_current;

    readonly List<EngineObject> pendingDestroy = new();
    readonly HashSet<EngineObject> pendingDestroySet = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, object> states = new();
    double frameTime, fixedTime, accumulator;

    public Engine(int seed = 0, Log? log = null)
    {
        Log = log ?? new Log();
        Random = new EngineRandom(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        MakeCurrent();
    }

    /// <summary>The engine running on this thread (the last one made current here).</summary>
    public static Engine? Current => s_current;

    public GameClock Time { get; } = new();

    public EngineRandom Random { get; }

    public Log Log { get; }

    public Scene Scene { get; } = new();

    public TweenManager Tweens { get; }

    /// <summary>The physics world stepped at the fixed interval; none until a world is attached.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    public IRenderer Renderer { get; set; } = new HeadlessRenderer();

    public List<IInputSource> InputSources { get; } = new();

    /// <summary>Frames per second the host should aim for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool IsQuitting { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Reaction faults logged so far.</summary>
    public int FaultCount { get; private set; }

    public Exception? LastFault { get; private set; }

    /// <summary>Raised after a reaction fault was logged.</summary>
    public event Action<Behaviour?, string, Exception>? FaultReported;

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal double FrameTimePrecise => frameTime;

    public void MakeCurrent() => s_current = this;

    /// <summary>Per-engine state of a static facility (for example a singleton registry), made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        if (!states.TryGetValue(typeof(T), out var s)) states[typeof(T)] = s = new T();
        return (T)s;
    }

    // ---- the frame loop ----

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        if (HasQuit) throw new InvalidOperationException("The engine has quit");
        MakeCurrent();
        var clock = Time;
        float dt = System.Math.Clamp(realDelta, 0f, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.FrameCount++;
        clock.FrameDeltaTime = dt;
        frameTime += dt;
        clock.FrameTime = (float)frameTime;

        Lifecycle.RunPendingStarts();
        RunPhysics(dt);
        foreach (var source in InputSources)
        {
            try { source.DispatchEvents(this); }
            catch (Exception e) { ReportFault(null, "input " + source.GetType().Name, e); }
        }
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Routines.RunFrame();
        Tweens.Update(dt);
        Lifecycle.RunLateUpdate();
        // Nobody sees a headless picture: the walk and its hooks (the water's reflection) are only picture work.
        if (Renderer.DrawsPixels)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { ReportFault(null, "render", e); }
        }
        Routines.RunEndOfFrame();
        ProcessPendingDestroys();
    }

    void RunPhysics(float dt)
    {
        var clock = Time;
        double step = clock.FixedDeltaTime;
        accumulator += dt;
        int steps = 0;
        while (accumulator + 1e-7 >= step)
        {
            if (steps == clock.MaxPhysicsStepsPerFrame)
            {
                // A long stall: drop the time rather than run a burst of catch-up steps.
                accumulator %= step;
                break;
            }
            accumulator -= step;
            steps++;
            fixedTime += step;
            clock.FixedTime = (float)fixedTime;
            clock.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPendingStarts();
                Lifecycle.RunFixedUpdate();
                try { Physics?.Step((float)step); }
                catch (Exception e) { ReportFault(null, "physics step", e); }
            }
            finally { clock.InPhysicsStep = false; }
        }
        if (accumulator < 0) accumulator = 0;
    }

    // ---- objects ----

    /// <summary>The first active scene object with this name (see <see cref="Scene.Find"/>).</summary>
    public SceneObject? Find(string name) => Scene.Find(name);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectOfType<T>(includeInactive);

    /// <summary>Instantiates a deep copy of <paramref name="original"/> into this scene.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = ObjectCloner.CloneTree(original);
        Adopt(copy, parent, worldPositionStays);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.CloneTree(original);
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Adopt(copy, null, false, parentAlreadySet: parent != null);
        return copy;
    }

    /// <summary>Instantiates the object carrying <paramref name="original"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var so = original.SceneObject;
        int index = -1;
        for (int i = 0; i < so.Components.Count; i++) if (ReferenceEquals(so.Components[i], original)) index = i;
        var copy = Instantiate(so, parent);
        return (T)copy.Components[index];
    }

    /// <summary>Brings a freshly built template tree into the running scene and wakes it.</summary>
    void Adopt(SceneObject copy, Transform? parent, bool worldPositionStays, bool parentAlreadySet = false)
    {
        Attach(copy, parent, worldPositionStays, parentAlreadySet);
        copy.MarkActiveQuietly();
        copy.WakeActive();
    }

    /// <summary>Puts a built tree into the scene (findable, known to the physics and drawing) without waking it.</summary>
    void Attach(SceneObject copy, Transform? parent, bool worldPositionStays, bool parentAlreadySet = false)
    {
        if (!parentAlreadySet && parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        var all = new List<SceneObject>();
        CollectTree(copy, all);
        foreach (var so in all) so.Engine = this;
        if (copy.Transform.Parent == null) Scene.AddRoot(copy);
        foreach (var so in all)
            foreach (var c in so.Components.ToArray())
                c.OnAddedToScene();
    }

    static void CollectTree(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        // By index: the children come as a read-only list, whose enumerator would be boxed.
        var children = so.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].SceneObject, into);
    }

    /// <summary>Destroys the object at the end of this frame; until then it stays alive.</summary>
    public void Destroy(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (pendingDestroySet.Add(obj)) pendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object now: reactions first (OnDisable, OnDestroy), then it counts as gone.</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c); break;
            default: obj.DestroyDetached(); break;
        }
    }

    // Lists a destruction borrows; one per destruction in progress, as OnDestroy may destroy more.
    readonly Stack<List<SceneObject>> spareTrees = new();
    readonly Stack<List<Component>> spareComponents = new();

    void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed || so.BeingDestroyed) return;
        var all = spareTrees.Count > 0 ? spareTrees.Pop() : new List<SceneObject>();
        var components = spareComponents.Count > 0 ? spareComponents.Pop() : new List<Component>();
        try
        {
            CollectTree(so, all);
            foreach (var o in all) o.BeingDestroyed = true;
            foreach (var o in all)
            {
                CopyComponents(o, components);
                foreach (var c in components)
                    if (c is Behaviour b && !b.IsDestroyed) Lifecycle.Destroy(b);
            }
            foreach (var o in all)
            {
                CopyComponents(o, components);
                foreach (var c in components)
                {
                    if (c.IsDestroyed) continue;
                    c.OnRemovedFromScene();
                    c.IsDestroyed = true;
                }
                o.IsDestroyed = true;
                o.MarkInactiveQuietly();
            }
            so.Transform.DetachFromParentForDestroy();
            Scene.RemoveRoot(so);
        }
        finally
        {
            all.Clear();
            components.Clear();
            spareTrees.Push(all);
            spareComponents.Push(components);
        }
    }

    /// <summary>A copy of the object's components, so reactions that add or remove some do not upset the walk.</summary>
    static void CopyComponents(SceneObject o, List<Component> into)
    {
        into.Clear();
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) into.Add(list[i]);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Lifecycle.Destroy(b);
        c.OnRemovedFromScene();
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    void ProcessPendingDestroys()
    {
        // Reactions may destroy more; those join this same pass.
        for (int i = 0; i < pendingDestroy.Count; i++)
            DestroyImmediate(pendingDestroy[i]);
        pendingDestroy.Clear();
        pendingDestroySet.Clear();
    }

    /// <summary>Keeps the object's root alive across <see cref="LoadScene"/>.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Engine API: game code calls it on its engine, as it calls LoadScene")]
    public void DontDestroyOnLoad(SceneObject so) => so.Transform.Root.SceneObject.IsPersistent = true;

    /// <summary>Replaces every non-persistent root with copies of the scene template's children.</summary>
    public void LoadScene(SceneObject sceneTemplate)
    {
        foreach (var root in Scene.Roots.ToArray())
            if (!root.IsPersistent) DestroyImmediate(root);
        // Every root of the new scene is in place and findable before the first of them wakes.
        var copies = new List<SceneObject>();
        foreach (var child in sceneTemplate.Transform.Children.ToArray())
        {
            var copy = ObjectCloner.CloneTree(child.SceneObject);
            Attach(copy, null, false);
            copies.Add(copy);
        }
        foreach (var copy in copies) copy.MarkActiveQuietly();
        foreach (var copy in copies) copy.WakeActive();
        Time.LevelLoadTime = Time.FrameTime;
    }

    /// <summary>Tells every behaviour the application quits, then destroys the whole scene.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        MakeCurrent();
        IsQuitting = true;
        var all = new List<SceneObject>();
        Scene.CollectAll(all);
        foreach (var so in all)
            foreach (var c in so.Components.ToArray())
                if (c is Behaviour b) Lifecycle.ApplicationQuit(b);
        foreach (var root in Scene.Roots.ToArray()) DestroyImmediate(root);
        HasQuit = true;
    }

    public void Dispose()
    {
        Quit();
        DisposeOwned();
        if (s_current == this) s_current = null;
    }

    internal void ReportFault(Behaviour? b, string reaction, Exception e)
    {
        FaultCount++;
        LastFault = e;
        var where = b == null ? reaction : $"{b.GetType().Name}.{reaction} on '{SafeName(b)}'";
        Log.Error($"{e.GetType().Name} in {where}: {e.Message}{Environment.NewLine}{e.StackTrace}");
        FaultReported?.Invoke(b, reaction, e);
    }

    static string SafeName(Behaviour b)
    {
        try { return b.SceneObject.Name; }
        catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>Runs a callback of game code on behalf of <paramref name="owner"/>, logging a throw instead of passing it on.</summary>
    public void Guard(Behaviour? owner, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportFault(owner, what, e); }
    }
}
