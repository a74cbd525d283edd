/*
 * Checks how a QualityController answers when its body enters or leaves the trigger sphere of a
 * Viewer: the controller switches the preset of the BuoyancyForce and the shared material of the
 * renderer. Each test builds a Rig, then moves the body along z and steps the engine, because the
 * overlap is announced during a step and the asserts read its result afterwards. The force,
 * renderer and controller share the body's root object, while the collider that meets the sphere
 * sits on a child.
 */
using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Tests.Buoyancy;

using Engine = CupRacer.Engine.Engine;

public class QualityControllerTests
{
    sealed class Rig
    {
        public readonly SceneObject body;
        public readonly BuoyancyForce force;
        public readonly QualityController controller;
        public readonly MeshRenderer renderer;
        public readonly BoxCollider shape;
        public readonly Material near = new("Standard") { Name = "near" };
        public readonly Material far = new("Standard") { Name = "far" };

        public Rig(Vector3 bodyAt, Vector3 viewerAt)
        {
            var viewer = new SceneObject("camera rig");
            viewer.Transform.Position = viewerAt;
            var range = viewer.AddComponent<SphereCollider>();
            // With the viewer at the origin, a body at z = 1 lies inside this sphere, and one at z
            // = 20 or z = 30 lies well outside it.
            range.Radius = 5f;
            range.IsTrigger = true;
            viewer.AddComponent<Viewer>();

            // The collider sits on a child: the announcements climb to the body's root.
            body = new SceneObject("buoy");
            body.Transform.Position = bodyAt;
            var rb = body.AddComponent<Rigidbody>();
            // Without gravity the body stays where a test puts it, so only the position writes
            // carry it into and out of the sphere.
            rb.UseGravity = false;
            var hull = new SceneObject("hull");
            hull.Transform.SetParent(body.Transform, false);
            shape = hull.AddComponent<BoxCollider>();
            body.AddComponent<MeshFilter>();
            renderer = body.AddComponent<MeshRenderer>();
            force = body.AddComponent<BuoyancyForce>();
            force.BuoyancyCollider = shape;
            // High is neither the near nor the far preset that the first test expects, so both
            // switches show up as a change.
            force.Quality = BuoyancyQuality.High;
            controller = body.AddComponent<QualityController>();
            controller.viewerNearbyMaterial = near;
            controller.viewerFarMaterial = far;
        }
    }

    [Fact]
    public void The_viewer_coming_near_and_going_away_switches_preset_and_material()
    {
        using var engine = new Engine();
        var rig = new Rig(bodyAt: new Vector3(0f, 0f, 20f), viewerAt: Vector3.Zero);
        engine.Step(Pool.Step);
        Assert.Equal(BuoyancyQuality.High, rig.force.Quality);   // no announcement yet: the preset stays

        rig.body.Transform.Position = new Vector3(0f, 0f, 1f);
        engine.Step(Pool.Step);
        Assert.Equal(BuoyancyQuality.Medium, rig.force.Quality); // near: the near default
        Assert.Equal(8, rig.force.Samples);
        Assert.Same(rig.near, rig.renderer.SharedMaterial);      // and the near look

        rig.body.Transform.Position = new Vector3(0f, 0f, 30f);
        engine.Step(Pool.Step);
        Assert.Equal(BuoyancyQuality.Low, rig.force.Quality);    // far: 3 × 3 columns
        Assert.Equal(3, rig.force.Samples);
        Assert.Same(rig.far, rig.renderer.SharedMaterial);
    }

    [Fact]
    public void A_custom_far_preset_keeps_the_sample_count_and_a_body_already_at_the_near_preset_still_changes_look()
    {
        using var engine = new Engine();
        var rig = new Rig(bodyAt: new Vector3(0f, 0f, 20f), viewerAt: Vector3.Zero);
        // Medium is also the controller's near default, so coming near changes no preset. It
        // brings the 8 samples that Custom must leave alone later.
        rig.force.Quality = BuoyancyQuality.Medium;
        rig.controller.viewerFarQuality = BuoyancyQuality.Custom;
        engine.Step(Pool.Step);
        // Read before the shape grows, so that a kept estimate can be told from a fresh one.
        float unitBox = rig.force.InverseVolume;
        rig.shape.Size = new Vector3(2f, 2f, 2f);   // a fresh estimate would see the grown shape

        rig.body.Transform.Position = new Vector3(0f, 0f, 1f);
        engine.Step(Pool.Step);
        Assert.Equal(BuoyancyQuality.Medium, rig.force.Quality);  // already at the near preset
        Assert.Same(rig.near, rig.renderer.SharedMaterial);       // the material is set all the same
        Assert.Equal(unitBox, rig.force.InverseVolume);           // and the volume is not estimated again

        rig.body.Transform.Position = new Vector3(0f, 0f, 30f);
        engine.Step(Pool.Step);
        Assert.Equal(BuoyancyQuality.Custom, rig.force.Quality);  // far preset taken as it is
        Assert.Equal(8, rig.force.Samples);                       // Custom keeps the count
        Assert.NotEqual(unitBox, rig.force.InverseVolume);        // the preset changed, so the volume is estimated afresh
    }
}
