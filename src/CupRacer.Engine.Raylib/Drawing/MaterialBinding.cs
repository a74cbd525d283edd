/*
 * Copies a material's floats, vectors, matrices and textures into the uniforms of the same names.
 * The program must already be enabled, since uniforms go to the current one. RaylibRenderer calls
 * Bind only when the program or material differs from the last draw.
 */
using System.Numerics;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using Material = CupRacer.Engine.Rendering.Material;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>Hands a material to the program that draws it.</summary>
internal sealed unsafe class MaterialBinding(Engine engine, GpuTextureCache textures)
{
    /// <summary>Every property of the material goes to the uniform of the same name; textures take slots from 0, then the global ones it lacks.</summary>
    public void Bind(GpuProgram program, Material material)
    {
        foreach (var (name, value) in material.FloatTable) GlUniform.Float(program.Location(name), value);
        foreach (var (name, value) in material.VectorTable)
        {
            int loc = program.Location(name);
            if (loc < 0) continue;
            // A foreach variable is read-only and its address cannot be taken, hence the copy.
            var v = value;
            Rlgl.SetUniform(loc, &v, Gl.UniformVec4, 1);
        }
        foreach (var (name, value) in material.MatrixTable)
        {
            int loc = program.Location(name);
            if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(value));
        }
        GlUniform.Float(program.ShaderLod, material.ShaderLod);
        int slot = 0, hasMain = 0;
        foreach (var (name, texture) in material.TextureTable)
        {
            int loc = program.Location(name);
            // Slots 0 to 5 are available; further textures are left out.
            if (loc < 0 || slot >= GlUniform.DepthSlot) continue;
            // A texture without a GL id uses up no slot.
            if (!BindTexture(loc, slot, texture)) continue;
            if (loc == program.MainTex) hasMain = 1;
            slot++;
        }
        // A name in the material's own table blocks the global one, even if its texture did not
        // bind.
        foreach (var (name, texture) in engine.GlobalTextureTable)
        {
            int loc = program.Location(name);
            if (loc < 0 || slot >= GlUniform.DepthSlot || material.TextureTable.ContainsKey(name)) continue;
            if (BindTexture(loc, slot, texture)) slot++;
        }
        Rlgl.ActiveTextureSlot(0);
        // Only the material's own main texture counts, not a global one.
        GlUniform.Int(program.HasTexture, hasMain);
    }

    bool BindTexture(int loc, int slot, Texture? texture)
    {
        uint id = textures.GetTextureId(texture);
        if (id == 0) return false;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        GlUniform.Int(loc, slot);
        return true;
    }
}
