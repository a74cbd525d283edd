namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>The few rlgl numbers the backend passes that Raylib-cs names only as C macros.</summary>
internal static class Gl
{
    public const int Float = 0x1406;
    public const int CullFaceFront = 0;
    public const int CullFaceBack = 1;
    public const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;

    public const uint AttribPosition = 0, AttribTexCoord = 1, AttribNormal = 2, AttribColor = 3;
}
