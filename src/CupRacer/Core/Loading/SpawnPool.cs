using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CupRacer.Engine;

namespace CupRacer.Core;

/// <summary>
/// Copies of templates kept for the next spawn of the same template, so an effect or a hint label
/// shown again and again is built once. A copy whose work is done is parked: inactive, under the
/// pool's own node. The next spawn wakes it as a root again with the pose a fresh copy has, and its
/// behaviours take OnEnable as a fresh copy's do (a particle system starts a new cycle from its
/// first particle). Parked copies are inactive, so searches for active objects do not find them.
/// </summary>
public sealed class SpawnPool
{
    readonly struct Pose(object key, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public readonly object Key = key;
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Scale = scale;
    }

    readonly Transform holder;
    readonly Dictionary<object, Stack<SceneObject>> parked = new();
    // Every copy the pool made, with the template it came from and the pose it was made with.
    readonly Dictionary<SceneObject, Pose> made = new(ReferenceEqualityComparer.Instance);
    // Copies destroyed while out (a level torn down with an effect still playing) are forgotten
    // once the record has doubled since the last look, so a long session does not keep them.
    int forgetAt = 32;

    /// <param name="holder">Where parked copies wait; it should be inactive and outlive the levels.</param>
    public SpawnPool(Transform holder) => this.holder = holder;

    /// <summary>Copies waiting for their next spawn (all templates).</summary>
    public int ParkedCount
    {
        get
        {
            int n = 0;
            foreach (var stack in parked.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>Copies the pool knows of, out or parked.</summary>
    internal int TrackedCount => made.Count;

    /// <summary>Wakes a parked copy made from <paramref name="key"/>'s template; false when none waits.</summary>
    public bool TryWake(object key, [NotNullWhen(true)] out SceneObject? copy)
    {
        if (parked.TryGetValue(key, out var stack))
        {
            while (stack.Count > 0)
            {
                var so = stack.Pop();
                if (!so.IsAlive())
                {
                    made.Remove(so);
                    continue;
                }
                var pose = made[so];
                var t = so.Transform;
                t.SetParent(null, false);
                t.LocalPosition = pose.Position;
                t.LocalRotation = pose.Rotation;
                t.LocalScale = pose.Scale;
                so.SetActive(true);
                copy = so;
                return true;
            }
        }
        copy = null;
        return false;
    }

    /// <summary>Takes a fresh copy of <paramref name="key"/>'s template into the pool; call it before the copy is moved.</summary>
    public void Add(object key, SceneObject copy)
    {
        if (made.Count >= forgetAt) ForgetDestroyed();
        var t = copy.Transform;
        made[copy] = new Pose(key, t.LocalPosition, t.LocalRotation, t.LocalScale);
    }

    void ForgetDestroyed()
    {
        foreach (var so in made.Keys)
            if (!so.IsAlive()) made.Remove(so);
        forgetAt = Math.Max(32, made.Count * 2);
    }

    /// <summary>Parks a copy the pool made; anything else is destroyed at the end of the frame, as before pooling.</summary>
    public void Park(SceneObject copy)
    {
        if (!copy.IsAlive() || (!copy.ActiveSelf && ReferenceEquals(copy.Transform.Parent, holder))) return;
        if (!made.TryGetValue(copy, out var pose))
        {
            EngineObject.Destroy(copy);
            return;
        }
        copy.SetActive(false);
        copy.Transform.SetParent(holder, false);
        if (!parked.TryGetValue(pose.Key, out var stack)) parked[pose.Key] = stack = new Stack<SceneObject>();
        stack.Push(copy);
    }
}
