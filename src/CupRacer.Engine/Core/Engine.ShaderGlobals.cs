using CupRacer.Engine.Rendering;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    readonly Dictionary<string, Texture?> globalTextures = new(StringComparer.Ordinal);

    /// <summary>
    /// A texture every shader sees under <paramref name="name"/> unless its material sets one of that
    /// name (a camera's normals, say).
    /// </summary>
    public void SetGlobalTexture(string name, Texture? texture) => globalTextures[name] = texture;

    public Texture? GetGlobalTexture(string name) => globalTextures.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyDictionary<string, Texture?> GlobalTextures => globalTextures;

    // For backends walking them every draw: the concrete table enumerates without allocating.
    internal Dictionary<string, Texture?> GlobalTextureTable => globalTextures;
}
