using CupRacer.Engine;
using CupRacer.Engine.Effects;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Core;

/// <summary>
/// The one door to stored objects: templates by resource path, and sprites by name out of sprite
/// sheets, each sheet loaded once and kept.
/// </summary>
/// <remarks>
/// The asset-package loader (package files with a dependency manifest) is left out: the game loads
/// everything from the built-in resource store, so there is no package cache or manifest here.
/// </remarks>
public sealed class ResManager : SceneSingleton<ResManager>
{
    /// <summary>Every object of a loaded sheet (its texture, then its sprites), by sheet path. The store ignores letter case, so does this map.</summary>
    readonly Dictionary<string, object[]> m_atlasDic = new(StringComparer.OrdinalIgnoreCase);

    ResourceStore Store => Engine.Resources ?? throw new InvalidOperationException("The engine has no resource store attached");

    SpawnPool? pool;

    /// <summary>Played-out effects and labels waiting to be shown again; they wait under this service's object.</summary>
    public SpawnPool Pool => pool ??= MakePool();

    SpawnPool MakePool()
    {
        var holder = new SceneObject("spawn pool");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        return new SpawnPool(holder.Transform);
    }

    /// <summary>
    /// An instance of the effect template at <paramref name="path"/> as a root object, or none when
    /// nothing is stored there. An effect that would destroy itself once played out is parked for the
    /// next spawn of the same path instead, and that spawn wakes it without reading the template.
    /// </summary>
    public SceneObject? SpawnEffect(string path)
    {
        if (Pool.TryWake(path, out var copy)) return copy;
        var template = LoadAsset<SceneObject>(path, path);
        if (template == null) return null;
        copy = Engine.Instantiate(template);
        var system = copy.GetComponent<ParticleSystem>();
        if (system != null && system.stopAction == ParticleSystemStopAction.Destroy)
        {
            system.stopAction = ParticleSystemStopAction.Callback;
            copy.AddComponent<PooledEffect>();
            Pool.Add(path, copy);
        }
        return copy;
    }

    /// <summary>
    /// The object stored at <paramref name="abName"/>, or none when nothing is stored there; an
    /// object of another type fails with an invalid cast. <paramref name="assetName"/> is not used.
    /// </summary>
    public T? LoadAsset<T>(string abName, string assetName) where T : class
    {
        return Store.Load<T>(abName);
    }

    /// <summary>
    /// The sprite named <paramref name="spriteName"/> (exact case) on the sheet at
    /// <paramref name="atlasPath"/>, loading and caching the sheet on first use. A missing name logs
    /// a warning and gives none; a cached sheet is not reloaded for it.
    /// </summary>
    public Sprite? LoadSprite(string atlasPath, string spriteName, bool isResources)
    {
        if (m_atlasDic.TryGetValue(atlasPath, out var cached)) return SpriteAtlas(cached, spriteName);
        if (!isResources)
            throw new NotSupportedException($"Sprite sheet '{atlasPath}': asset packages are not supported, only the resource store");
        var atlas = Store.LoadAll(atlasPath);
        m_atlasDic[atlasPath] = atlas;
        return SpriteAtlas(atlas, spriteName);
    }

    /// <summary>Forgets the cached sheet; its objects stay loaded for whoever holds them.</summary>
    public void DeleteAtlas(string atlasPath) => m_atlasDic.Remove(atlasPath);

    Sprite? SpriteAtlas(object[] atlas, string spriteName)
    {
        foreach (var item in atlas)
        {
            if (item is Sprite sprite && sprite.Name == spriteName) return sprite;
        }
        Engine.Log.Warning("No elves named " + spriteName + "were found in the atlas");
        return null;
    }
}
