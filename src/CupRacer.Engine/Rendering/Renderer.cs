using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>
/// Something the cameras draw, with its materials. <see cref="SharedMaterials"/> are the assets
/// every copy shares; <see cref="Materials"/> gives this renderer its own copies on first use, so
/// changing them touches this object only.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] bool enabled = true;
    [SerializeField] Material?[] sharedMaterials = [];
    [SerializeField] bool castShadows = true;
    [SerializeField] bool receiveShadows = true;

    // Working state: copies of a template make their own instances again.
    bool ownsMaterials;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public bool CastShadows
    {
        get => castShadows;
        set => castShadows = value;
    }

    public bool ReceiveShadows
    {
        get => receiveShadows;
        set => receiveShadows = value;
    }

    /// <summary>Drawn in the last frame by at least one camera (after culling).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The materials as assets (shared with every copy). Submesh i uses entry i.</summary>
    public Material?[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? [];
            ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
            ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own materials, copied from the shared ones on first use; setting them takes the array as they are.</summary>
    public Material?[] Materials
    {
        get
        {
            if (!ownsMaterials)
            {
                var own = new Material?[sharedMaterials.Length];
                for (int i = 0; i < own.Length; i++)
                    own[i] = sharedMaterials[i] == null ? null : new Material(sharedMaterials[i]!) { Name = sharedMaterials[i]!.Name + " (Instance)" };
                sharedMaterials = own;
                ownsMaterials = true;
            }
            return sharedMaterials;
        }
        set
        {
            sharedMaterials = value ?? [];
            ownsMaterials = true;
        }
    }

    public Material? Material
    {
        get
        {
            var m = Materials;
            return m.Length > 0 ? m[0] : null;
        }
        set
        {
            var m = Materials;
            if (m.Length == 0) sharedMaterials = [value];
            else m[0] = value;
            ownsMaterials = true;
        }
    }

    /// <summary>The box around what is drawn, in the renderer's own space; empty when there is nothing.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box around what is drawn.</summary>
    public Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>Whether there is anything to draw at all (a mesh with triangles, say).</summary>
    public abstract bool HasGeometry { get; }

    /// <summary>Enabled, on an active object, with geometry: a camera may draw it.</summary>
    public bool IsDrawable => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && HasGeometry;

    /// <summary>The box around <paramref name="local"/> after <paramref name="m"/> (row-vector convention).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    protected internal override void OnAddedToScene() => Engine.RenderRegistry.Add(this);

    protected internal override void OnRemovedFromScene() => Engine.RenderRegistry.Remove(this);
}
