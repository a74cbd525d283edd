using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace CupRacer.Engine;

/// <summary>
/// Deep copies of scene trees. The copy gets fresh components (constructors run, so private
/// working state starts clean) and then every stored field: public instance fields and fields
/// marked <see cref="SerializeFieldAttribute"/>. References to objects and components inside the
/// copied tree are pointed at their copies; references outside it are kept.
/// </summary>
internal static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject CloneTree(SceneObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(original, null, map);
        foreach (var (from, to) in map)
        {
            if (from is Component fc && to is Component tc && fc is not Transform)
                CopyFields(fc, tc, map);
        }
        return copy;
    }

    static SceneObject CopyStructure(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = SceneObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.HideFlags = src.HideFlags;
        dst.SetActiveSelfQuietly(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var st = src.Transform;
        var dt = dst.Transform;
        if (parent != null) dt.SetParent(parent, false);
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Could not copy {c.GetType().FullName}"));
            dst.AddComponentInstance(nc);
            map[c] = nc;
        }
        foreach (var child in st.Children)
        {
            if (child.IsDestroyed) continue;
            CopyStructure(child.SceneObject, dt, map);
        }
        return dst;
    }

    /// <summary>The stored fields of a type, base classes included.</summary>
    public static FieldInfo[] StoredFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotStoredAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in StoredFields(from.GetType()))
        {
            var v = CopyValue(f.GetValue(from), f.FieldType, map);
            if (!ReferenceEquals(v, Skip)) f.SetValue(to, v);
        }
    }

    /// <summary>Returned for values that are not stored state; the copy keeps its own.</summary>
    static readonly object Skip = new();

    static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                {
                    var v = CopyValue(arr.GetValue(i), et, map);
                    if (!ReferenceEquals(v, Skip)) copy.SetValue(v, i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    var v = CopyValue(item, et, map);
                    copy.Add(ReferenceEquals(v, Skip) ? null : v);
                }
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // Structs are copied by assignment; their reference fields are shared, as stored data should have none.
            return value;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, copy, map);
            return copy;
        }
        // Assets (meshes, materials, textures) are shared by every copy, as templates share them.
        if (value is ISharedAsset) return value;
        // Anything else (delegates, streams, caches) is working state, not stored state.
        return Skip;
    }
}
