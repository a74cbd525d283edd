using System.Buffers;

namespace CupRacer.Engine;

/// <summary>
/// A scene object: a named node with a transform and components. Objects made while an engine is
/// current join its scene; templates (made with <see cref="CreateTemplate"/>) belong to no scene
/// and run no reactions until they are instantiated.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> components = new();
    string name;
    bool activeSelf = true;

    /// <summary>Makes an object in the current engine's scene, as a root.</summary>
    public SceneObject(string name = "New Object")
        : this(Engine.Current ?? throw new InvalidOperationException("No engine is running; use SceneObject.CreateTemplate for template parts"), name)
    {
    }

    internal SceneObject(Engine? engine, string name, bool joinScene = true)
    {
        this.name = name;
        Engine = engine;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (engine != null && joinScene)
        {
            engine.Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
    }

    /// <summary>Makes a template part: outside every scene, inert until instantiated.</summary>
    public static SceneObject CreateTemplate(string name) => new(null, name);

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>The engine whose scene holds this object; null for a template.</summary>
    public Engine? Engine { get; internal set; }

    public bool IsTemplate => Engine == null;

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, with every ancestor active, in a running scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Survives loading another scene.</summary>
    public bool IsPersistent { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("A scene object has exactly one transform", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}"));
        return AddComponentInstance(c);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' is destroyed; cannot add {c.GetType().Name}");
        c.Attach(this);
        components.Add(c);
        if (Engine != null)
        {
            c.OnAddedToScene();
            if (ActiveInHierarchy && !BeingDestroyed && c is Behaviour b) Engine.Lifecycle.Activate(b);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        if (Engine == null) return;
        Engine.Scene.OnParentChanged(this);
        RefreshActive();
    }

    /// <summary>Recomputes the hierarchy activity of this subtree and runs the enable/disable reactions.</summary>
    internal void RefreshActive()
    {
        if (Engine == null) return;
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        var now = activeSelf && parentActive && !IsDestroyed && !BeingDestroyed;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        var lifecycle = Engine.Lifecycle;
        // Iterate over a copy: a reaction may add or remove components. The copies are rented, so
        // waking a parked object again allocates nothing.
        int n = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed) continue;
                c.OnActiveChanged(now);
                if (c is Behaviour b)
                {
                    if (now) lifecycle.Activate(b);
                    else lifecycle.Deactivate(b);
                }
            }
        }
        finally { ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
        var children = Transform.Children;
        int m = children.Count;
        var kids = ArrayPool<Transform>.Shared.Rent(m);
        for (int i = 0; i < m; i++) kids[i] = children[i];
        try
        {
            for (int i = 0; i < m; i++) kids[i].SceneObject.RefreshActive();
        }
        finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }


    /// <summary>
    /// First half of bringing a built tree into the scene: works out which objects are active, without
    /// reactions, so every object of the tree can be found before any of them wakes.
    /// </summary>
    internal void MarkActiveQuietly()
    {
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        ActiveInHierarchy = activeSelf && parentActive && !IsDestroyed && !BeingDestroyed;
        foreach (var child in Transform.Children) child.SceneObject.MarkActiveQuietly();
    }

    /// <summary>Second half: runs the activation reactions of every active object, parents first.</summary>
    internal void WakeActive()
    {
        if (!ActiveInHierarchy || Engine == null) return;
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.OnActiveChanged(true);
            if (c is Behaviour b) Engine.Lifecycle.Activate(b);
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.WakeActive();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Sends a named message to every behaviour on this object.</summary>
    public void SendMessage(string message, object? argument = null) =>
        Messaging.MessageDispatcher.Send(this, message, argument);

    /// <summary>Sends a named message to this object and then to each of its ancestors.</summary>
    public void SendMessageUpwards(string message, object? argument = null)
    {
        for (var t = Transform; t != null; t = t.Parent)
            Messaging.MessageDispatcher.Send(t.SceneObject, message, argument);
    }

    internal override Engine? EngineOf() => Engine;

    internal void SetActiveSelfQuietly(bool value) => activeSelf = value;

    internal bool BeingDestroyed;

    internal void MarkInactiveQuietly() => ActiveInHierarchy = false;
}
