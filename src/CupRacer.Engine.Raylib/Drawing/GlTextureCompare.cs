namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>
/// Depth-compare sampling for the shadow map. rlgl has no call for it, so glTexParameteri comes
/// straight from the system's OpenGL (a GL 1.0 entry every desktop GL has). Without
/// it the shadow shader compares in code instead.
/// </summary>
internal static unsafe class GlTextureCompare
{
    const int Texture2D = 0x0DE1;
    const int CompareMode = 0x884C, CompareRefToTexture = 0x884E;
    const int CompareFunc = 0x884D, LessOrEqual = 0x0203;
    const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;

    static readonly delegate* unmanaged<int, int, int, void> texParameteri = (delegate* unmanaged<int, int, int, void>)GlProcs.Get("glTexParameteri");

    public static bool Available => texParameteri != null;

    /// <summary>Sets the bound 2D texture to compare and filter: a tap gives the lit share of a 2 × 2 block.</summary>
    public static void EnableOnBoundTexture()
    {
        if (texParameteri == null) return;
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
    }
}
