/*
 * Checks how instantiated objects share meshes and materials, how world bounds are computed, and
 * what copying material properties carries over. CupTemplate builds a template that tests turn
 * into live objects with engine.Instantiate. The shared accessors return the template's own
 * assets, while reading Materials or Mesh gives an object its private copies. The tests therefore
 * read the shared side first and compare by reference.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Materials are given in submesh order, so for the paper cup the second one is for the band.
    /// </summary>
    static SceneObject CupTemplate(Mesh mesh, params Material[] materials)
    {
        var t = SceneObject.CreateTemplate("cup");
        t.AddComponent<MeshFilter>().SharedMesh = mesh;
        t.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return t;
    }

    [Fact]
    public void Copies_share_mesh_and_materials_until_they_ask_for_their_own()
    {
        using var engine = new Engine();
        var mesh = MeshBuilder.PaperCup();
        var paper = new Material("Lit", "paper");
        var band = new Material("Lit", "band");
        var template = CupTemplate(mesh, paper, band);

        var a = engine.Instantiate(template);
        var b = engine.Instantiate(template);
        var ra = a.GetComponent<MeshRenderer>()!;
        var rb = b.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, ra.Mesh);
        Assert.Same(paper, rb.SharedMaterials[0]);

        // The read itself makes the copies, so changing their colour leaves the template and the
        // other instance alone.
        var own = ra.Materials;
        own[0]!.Color = Color.Red;
        Assert.Same(own, ra.Materials); // made once
        Assert.NotSame(paper, own[0]);
        Assert.Equal(Color.White, paper.Color);
        Assert.Same(paper, rb.SharedMaterial);

        // The filter's Mesh works the same way: the first read makes a copy, later reads return
        // that copy, and the other instance keeps the shared mesh.
        var editable = a.GetComponent<MeshFilter>()!.Mesh!;
        Assert.NotSame(mesh, editable);
        Assert.Same(editable, a.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(mesh, b.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        using var engine = new Engine();
        var so = engine.Instantiate(CupTemplate(MeshBuilder.Box(new Vector3(2, 1, 1)), new Material("Lit")));
        so.Transform.Position = new Vector3(10, 0, 0);
        so.Transform.EulerAngles = new Vector3(0, 90, 0);
        so.Transform.LocalScale = new Vector3(1, 3, 1);
        var b = so.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(new Vector3(10, 0, 0), b.center, new ApproxVector(1e-4f));
        // Scaling turns the size (2, 1, 1) into (2, 3, 1), and the quarter turn about y then swaps
        // x and z, giving (1, 3, 2).
        Assert.Equal(new Vector3(1, 3, 2), b.size, new ApproxVector(1e-4f));
    }

    [Fact]
    public void Copying_material_properties_keeps_the_shader()
    {
        var flash = new Material("Flash");
        flash.SetColor("_Color", Color.Red);
        flash.SetFloat("_Glow", 2);
        flash.EnableKeyword("FLASH");
        var cup = new Material("Lit");
        // Set beforehand to show that copying replaces the whole property set and does not merge:
        // this value must be gone afterwards.
        cup.SetFloat("_Old", 1);
        int version = cup.Version;

        cup.CopyPropertiesFrom(flash);

        Assert.Equal("Lit", cup.Shader);
        // The colour set under the name "_Color" is the one that the Color property reads.
        Assert.Equal(Color.Red, cup.Color);
        Assert.Equal(2, cup.GetFloat("_Glow"));
        Assert.False(cup.HasProperty("_Old"));
        Assert.True(cup.IsKeywordEnabled("FLASH"));
        Assert.True(cup.Version > version);
    }
}
