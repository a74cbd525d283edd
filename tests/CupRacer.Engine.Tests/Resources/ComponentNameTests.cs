using System.Reflection;
using System.Reflection.Emit;
using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Tests.Resources;

/// <summary>Component names templates resolve are remembered, and forgotten when an assembly loaded later makes one ambiguous.</summary>
public class ComponentNameTests
{
    public sealed class TplLateTwin : Behaviour { public int n; }

    [Fact]
    public void A_name_resolved_before_another_assembly_brings_a_namesake_is_ambiguous_after()
    {
        using var assets = new AssetFolder();
        assets.Write("a.json", """{ "name": "A", "components": [ { "type": "TplLateTwin", "n": 3 } ] }""");
        Assert.Equal(3, assets.Store().Load<SceneObject>("a")!.GetComponent<TplLateTwin>()!.n);

        // An assembly made now, holding a component of the same short name.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LateComponents" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("LateComponents");
        // A name not known yet makes the lookup scan the assemblies again: once while the new
        // assembly is still empty (as another thread's load may), once it has its type.
        assets.Write("b.json", """{ "name": "B", "components": [ { "type": "NoComponentIsCalledThis" } ] }""");
        Assert.Throws<ResourceException>(() => assets.Store().Load("b"));
        var twin = module.DefineType("Late.TplLateTwin", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Behaviour));
        twin.DefineDefaultConstructor(MethodAttributes.Public);
        twin.CreateType();
        Assert.Throws<ResourceException>(() => assets.Store().Load("b"));

        var e = Assert.Throws<ResourceException>(() => assets.Store().Load("a"));
        Assert.Contains("ambiguous", e.Message);
    }
}
