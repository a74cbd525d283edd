namespace CupRacer.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// Anything a material can sample: a texture with processor-side pixels (<see cref="Texture2D"/>)
/// or one that lives on the graphics card only (<see cref="RenderTexture"/>).
/// </summary>
public abstract class Texture : EngineObject, ISharedAsset
{
    Engine? owner = Engine.Current;

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped when the contents or the size change; a backend re-uploads or remakes its copy.</summary>
    public int Version { get; protected set; }

    internal override Engine? EngineOf() => owner;

    internal void SetOwner(Engine engine) => owner = engine;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
