using EngineTexture = CupRacer.Engine.Rendering.Texture2D;

namespace CupRacer.Engine.Raylib.UI;

/// <summary>Where the UI drawing gets GPU textures from: the scene renderer's cache, so a sheet is uploaded once.</summary>
public interface IUITextureSource
{
    /// <summary>The GL texture holding <paramref name="texture"/>'s pixels, uploaded or refreshed as needed.</summary>
    uint GetTextureId(EngineTexture texture);

    /// <summary>True when the upload turned the rows so that v = 0 is the bottom row.</summary>
    bool RowsBottomUp { get; }
}
