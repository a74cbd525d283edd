/*
 * Checks that particle systems and trails allocate no managed memory once they are warm. A Mover
 * carries a trail and a parent and child particle system through the scene, with many emission
 * features switched on. The test runs two seconds to settle, then counts the allocated bytes over
 * ten more. The closing counts show that particles and trail points were really there.
 */
using System.Numerics;
using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

[Collection(RunsAlone.Name)]
public sealed class EffectAllocationTests
{
    sealed class Mover : Behaviour
    {
        public TrailRenderer? trail;
        int steps;

        protected override void FixedUpdate()
        {
            // As the racer does: the trail switched every physics step.
            steps++;
            // The trail is off for one step in seven, so starting and ending a stretch is part of
            // what is measured.
            trail!.Emitting = steps % 7 != 0;
            Transform.Position += new Vector3(0f, MathF.Sin(steps * 0.1f) * 0.05f, 0.08f);
        }
    }

    [Fact]
    public void Running_particle_systems_and_trails_allocate_nothing_per_frame()
    {
        using var engine = new Engine(seed: 4);
        var root = EffectFixtures.Quiet("root");
        root.looping = true;
        root.rateOverTime = 300f;
        root.bursts = [new ParticleBurst(0f, 50), new ParticleBurst(0.5f, 50)];
        root.startLifetime = new MinMaxFloat(0.3f, 0.9f);
        root.startSpeed = new MinMaxFloat(1f, 3f);
        root.gravityModifier = 1f;
        root.drag = 0.5f;
        root.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(1f, Color.Clear));
        root.sizeOverLifetime = new FloatCurve(new Vector2(0f, 1f), new Vector2(1f, 0f));
        root.startColorMode = ParticleColorMode.RandomFromPalette;
        root.startColorPalette = [Color.Red, Color.Green];
        var child = EffectFixtures.Quiet("child", root.Transform);
        child.looping = true;
        child.simulationSpace = ParticleSimulationSpace.World;
        child.shape.type = ParticleShapeType.Sphere;
        child.rateOverTime = 100f;
        child.startLifetime = new MinMaxFloat(0.5f);

        var racer = new SceneObject("racer");
        var mover = racer.AddComponent<Mover>();
        // Must be set before the first engine step, because FixedUpdate uses the trail without a
        // null check.
        mover.trail = racer.AddComponent<TrailRenderer>();
        mover.trail.time = 0.5f;
        root.Transform.SetParent(racer.Transform, false);

        // Two seconds outlast the longest particle life of 0.9 s and the trail time of 0.5 s, so
        // births and deaths are in balance when counting starts.
        engine.Steps(120, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Steps(600, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(root.ParticleCount > 100 && child.ParticleCount > 20);
        Assert.True(mover.trail.PointCount > 10);
    }
}
