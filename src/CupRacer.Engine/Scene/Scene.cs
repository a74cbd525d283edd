namespace CupRacer.Engine;

/// <summary>The running scene: its root objects in order, and searches over them.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject so)
    {
        if (!roots.Contains(so)) roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so) => roots.Remove(so);

    internal void OnParentChanged(SceneObject so)
    {
        if (so.Transform.Parent == null) AddRoot(so);
        else RemoveRoot(so);
    }

    /// <summary>
    /// The first active object with this name, searching roots in order, each subtree depth-first.
    /// A name with "/" is a path from a root.
    /// </summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            int cut = trimmed.IndexOf('/');
            var rootName = trimmed[..cut];
            foreach (var r in roots)
            {
                if (r.Name != rootName || !r.ActiveInHierarchy) continue;
                var t = r.Transform.Find(trimmed[(cut + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject so, string name)
    {
        if (!so.ActiveInHierarchy) return null;
        if (so.Name == name) return so;
        foreach (var c in so.Transform.Children)
        {
            var found = FindIn(c.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on an active object (or any object with <paramref name="includeInactive"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Every object of the scene, roots first then depth-first.</summary>
    public void CollectAll(List<SceneObject> into)
    {
        foreach (var r in roots) Collect(r, into);
    }

    static void Collect(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var c in so.Transform.Children) Collect(c.SceneObject, into);
    }
}
