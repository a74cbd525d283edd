namespace CupRacer.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] Mesh? sharedMesh;

    // Working state: a copy of this object makes its own editable mesh again.
    bool ownsMesh;

    /// <summary>The mesh asset, shared with every copy of this object.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            ownsMesh = false;
        }
    }

    /// <summary>This object's own editable mesh: a copy of the shared one, made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!ownsMesh && sharedMesh != null)
            {
                sharedMesh = new Mesh(sharedMesh, sharedMesh.Name + " (Instance)");
                ownsMesh = true;
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = value != null;
        }
    }
}
