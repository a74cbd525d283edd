using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Tests.Buoyancy;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// The game switches buoyancy on inside the trigger reaction in which the water announces the body.
/// Reactions on one object run in component order, so an adder placed before or after the fluid
/// volume gives the two orders.
/// </summary>
public class LateJoinTests
{
    /// <summary>Does what a racer does on falling into the water: takes or adds buoyancy and sets it up.</summary>
    sealed class SwitchBuoyancyOn : Behaviour
    {
        protected override void OnTriggerEnter(Collider other)
        {
            var so = other.AttachedRigidbody!.SceneObject;
            var force = so.GetComponent<BuoyancyForce>() ?? so.AddComponent<BuoyancyForce>();
            force.BuoyancyCollider = other;
            force.WeightFactor = 3f;
            force.Quality = BuoyancyQuality.Medium;
            force.UseWeighting = true;
        }
    }

    [Theory]
    [InlineData(true)]   // the water's message comes first and finds no buoyancy yet
    [InlineData(false)]  // buoyancy is added first and then hears the message
    public void Buoyancy_added_in_the_announcing_trigger_reaction_still_joins_the_water(bool messageFirst)
    {
        using var engine = new Engine();
        var so = new SceneObject("water");
        so.Transform.Position = new Vector3(0f, -5f, 0f);
        var box = so.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 10f, 40f);
        box.IsTrigger = true;
        FluidVolume water;
        if (messageFirst)
        {
            water = so.AddComponent<FluidVolume>();
            so.AddComponent<SwitchBuoyancyOn>();
        }
        else
        {
            so.AddComponent<SwitchBuoyancyOn>();
            water = so.AddComponent<FluidVolume>();
        }
        var body = Pool.Body(new Vector3(0f, 1f, 0f), mass: 0.1f);

        Pool.Run(engine, 300);

        var force = body.SceneObject.GetComponent<BuoyancyForce>();
        Assert.NotNull(force);                                  // the trigger reaction switched buoyancy on
        Assert.Equal([water], force.FluidVolumes);              // and it learnt of the water once
        Assert.Equal(0.5f - 1f / 3f, body.Transform.Position.Y, 1); // so the body floats at its depth
    }

    [Fact]
    public void A_volume_left_before_buoyancy_arrives_is_not_joined()
    {
        using var engine = new Engine();
        var water = Pool.Water();
        var box = Pool.Body(new Vector3(0f, -3f, 0f));
        engine.Step(Pool.Step);
        box.Transform.Position = new Vector3(100f, 0f, 0f);
        engine.Step(Pool.Step);  // the exit took it off the water's list

        var force = Pool.Float(box);

        Assert.Empty(force.FluidVolumes);   // only volumes that still hold the collider are replayed
        Assert.NotNull(water);
    }
}
