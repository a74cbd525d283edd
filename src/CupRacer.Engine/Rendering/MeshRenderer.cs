namespace CupRacer.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object: submesh i with material i (the
/// last material also draws any submeshes beyond the material list).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    public override bool HasGeometry
    {
        get
        {
            var m = Mesh;
            return m != null && m.VertexCount > 0 && m.IndexCount > 0;
        }
    }
}
