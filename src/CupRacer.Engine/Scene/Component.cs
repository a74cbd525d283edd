namespace CupRacer.Engine;

/// <summary>A part attached to a scene object. Components are made only by <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    SceneObject? owner;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine whose scene holds this component (null for a template's parts).</summary>
    public Engine Engine => SceneObject.Engine ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template, not part of a running scene");

    public override string Name
    {
        get => owner?.Name ?? "";
        set { if (owner != null) owner.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject so) => owner = so;

    internal override Engine? EngineOf() => owner?.Engine;

    /// <summary>Called once when the component joins a running scene, before its behaviour reactions; for engine parts.</summary>
    internal protected virtual void OnAddedToScene() { }

    /// <summary>Called once when the component is destroyed, after the behaviour reactions; for engine parts.</summary>
    internal protected virtual void OnRemovedFromScene() { }

    /// <summary>Called when the scene object becomes active or inactive in the hierarchy; for engine parts.</summary>
    internal protected virtual void OnActiveChanged(bool active) { }
}
