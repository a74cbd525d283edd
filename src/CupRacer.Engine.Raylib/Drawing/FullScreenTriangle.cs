/*
 * Uploads one oversized triangle on the first Draw and keeps it on the GPU for later draws until
 * Dispose; the caller sets the shader and render state first.
 */
using Raylib_cs;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>One triangle that covers the viewport, for the sky and the image passes; made on first use.</summary>
internal sealed unsafe class FullScreenTriangle : IDisposable
{
    uint vao, positions, uvs;

    public void Draw()
    {
        if (vao == 0)
        {
            // The corners reach 3 so the whole -1 to 1 square fits inside; with texture
            // coordinates reaching 2, x = 1 gets u = 1.
            var corners = stackalloc float[] { -1, -1, 0, 3, -1, 0, -1, 3, 0 };
            var texCoords = stackalloc float[] { 0, 0, 2, 0, 0, 2 };
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            positions = Rlgl.LoadVertexBuffer(corners, 9 * 4, false);
            Rlgl.SetVertexAttribute(Gl.AttribPosition, 3, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(Gl.AttribPosition);
            uvs = Rlgl.LoadVertexBuffer(texCoords, 6 * 4, false);
            Rlgl.SetVertexAttribute(Gl.AttribTexCoord, 2, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(Gl.AttribTexCoord);
        }
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        // Zero means nothing was uploaded, or it is already released.
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positions);
        Rlgl.UnloadVertexBuffer(uvs);
        vao = 0;
    }
}
