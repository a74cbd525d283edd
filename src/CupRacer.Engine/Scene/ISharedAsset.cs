namespace CupRacer.Engine;

/// <summary>Marks loaded data (meshes, materials, textures, sprites, fonts) that copies of a scene tree share.</summary>
public interface ISharedAsset
{
    string Name { get; }
}
