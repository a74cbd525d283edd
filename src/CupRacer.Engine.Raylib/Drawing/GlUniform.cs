using System.Numerics;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using EngineColor = CupRacer.Engine.Color;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>Uniform uploads for the passes. The scalar and colour ones skip a location below 0; GL itself ignores -1 for the others.</summary>
internal static unsafe class GlUniform
{
    /// <summary>Texture slots the passes keep for themselves; a material's textures take those below <see cref="DepthSlot"/>.</summary>
    public const int ShadowSlot = 7, DepthSlot = 6;

    public static void Float(int loc, float value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, Gl.UniformFloat, 1);
    }

    public static void Int(int loc, int value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, Gl.UniformInt, 1);
    }

    public static void Vec3(int loc, EngineColor c)
    {
        if (loc < 0) return;
        var v = new Vector3(c.r, c.g, c.b);
        Rlgl.SetUniform(loc, &v, Gl.UniformVec3, 1);
    }

    public static void Vec2(int loc, Vector2 value) => Rlgl.SetUniform(loc, &value, Gl.UniformVec2, 1);

    public static void Vec4(int loc, Vector4 value) => Rlgl.SetUniform(loc, &value, Gl.UniformVec4, 1);

    /// <summary>The main light's direction and colour; black without pixel lights.</summary>
    public static void Light(GpuProgram program, Light? light, int pixelLightCount)
    {
        var dir = light != null ? light.Transform.Forward : new Vector3(0.3f, -1f, 0.4f);
        Rlgl.SetUniform(program.Location("uLightDir"), &dir, Gl.UniformVec3, 1);
        var colour = light != null && pixelLightCount > 0 ? light.Color * light.Intensity : new EngineColor(0, 0, 0, 0);
        Vec3(program.Location("uLightColor"), colour);
    }

    /// <summary>"_Time" as the shaders read it: t / 20, t, 2t, 3t.</summary>
    public static void Time(GpuProgram program, float t) => Vec4(program.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
}
