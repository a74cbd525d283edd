/*
 * Checks that effects and labels are reused through a pool without any visible difference from new
 * copies. A copy is registered with Add under its template, put away with Park and brought back
 * with TryWake under the same key. The first test goes through the real resource manager and
 * compares particles with an engine that makes new copies; the others drive a SpawnPool directly
 * with a holder object of their own. The holder is inactive, and a child of an inactive parent is
 * inactive in the hierarchy too.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Effects;

namespace CupRacer.Tests.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>Effects and labels shown again are woken from the pool, and play as fresh copies would.</summary>
public class SpawnPoolTests
{
    const string Stars = "Effects/StarExplosionOrange";
    const float Frame = 1f / 60f;

    sealed class Counting : Behaviour
    {
        public int Enables;

        protected override void OnEnable() => Enables++;
    }

    /// <summary>Every live particle of the effect, as text, frame by frame.</summary>
    static List<string> Play(Engine engine, SceneObject fx, int frames)
    {
        var systems = new List<ParticleSystem>();
        // Collected once before stepping, because a copy that is not pooled destroys itself when
        // it has played out, and the loop goes on reading its systems.
        fx.GetComponentsInChildren(systems);
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            engine.Step(Frame);
            foreach (var s in systems)
                foreach (var p in s.Particles) seen.Add($"{f} {s.Name} {p.Position} {p.Velocity} {p.StartSize} {p.Rotation} {p.Lifetime}");
        }
        return seen;
    }

    [Fact]
    public void A_played_out_effect_is_parked_out_of_sight_and_its_next_spawn_plays_as_a_fresh_copy()
    {
        using var folders = new GameFolders();
        // At 60 frames a second this is 1.5 s, which has to outlast the effect; otherwise the
        // first copy would not be parked yet.
        const int PlayedOut = 90;
        var at = new Vector3(1f, 2f, 30f);

        // Pooled: the second spawn wakes the first copy.
        using var pooled = GameSetup.CreateEngine(new GameOptions { DataDir = folders.Data, Seed = 3 });
        var res = ResManager.Instance!;
        var first = res.SpawnEffect(Stars)!;
        // Differs from the position of the second spawn, so anything left over from the first play
        // would show up in the recorded particles.
        first.Transform.Position = new Vector3(0f, 1f, 5f);
        Play(pooled, first, PlayedOut);
        Assert.True(first.IsAlive() && !first.ActiveInHierarchy, "a played-out effect waits, inactive");
        Assert.Null(pooled.Find(first.Name));
        Assert.Null(pooled.FindObjectOfType<ParticleSystem>());
        Assert.DoesNotContain(first, pooled.Scene.Roots);
        var again = res.SpawnEffect(Stars)!;
        Assert.Same(first, again);
        Assert.Contains(again, pooled.Scene.Roots);
        again.Transform.Position = at;
        var woken = Play(pooled, again, 20);

        // Fresh: the same spawns as new copies of the template, as before pooling.
        using var fresh = GameSetup.CreateEngine(new GameOptions { DataDir = folders.Data + "-fresh", Seed = 3 });
        // Loading the template and instantiating it directly goes round the pool. Seed, spawns and
        // number of frames match the pooled engine, so the random draws should line up and the
        // texts can be compared exactly.
        var template = fresh.Resources!.Load<SceneObject>(Stars)!;
        var one = fresh.Instantiate(template);
        one.Transform.Position = new Vector3(0f, 1f, 5f);
        Play(fresh, one, PlayedOut);
        Assert.False(one.IsAlive());
        var two = fresh.Instantiate(template);
        two.Transform.Position = at;
        var made = Play(fresh, two, 20);

        // Two empty recordings would also be equal, so this keeps the comparison from passing on
        // nothing.
        Assert.NotEmpty(made);
        Assert.Equal(made, woken);
    }

    [Fact]
    public void A_woken_copy_has_the_pose_of_a_fresh_one_and_what_the_pool_did_not_make_is_destroyed()
    {
        using var engine = new Engine();
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var pool = new SpawnPool(holder.Transform);
        var template = new SceneObject("label");
        // A scale other than 1 shows that waking restores the template's scale and not simply unit
        // scale.
        template.Transform.LocalScale = new Vector3(2f);
        var copy = engine.Instantiate(template);
        var counter = copy.AddComponent<Counting>();
        pool.Add(template, copy);
        copy.Transform.Position = new Vector3(4f, 5f, 6f);
        copy.Transform.LocalScale = Vector3.Zero; // shrunk away, as a hint label ends

        pool.Park(copy);
        pool.Park(copy); // twice is once
        Assert.Equal(1, pool.ParkedCount);
        Assert.False(copy.ActiveInHierarchy);
        Assert.Same(template, engine.Find("label")); // searches see the template, not the parked copy
        Assert.False(pool.TryWake("another template", out _));

        Assert.True(pool.TryWake(template, out var woken));
        Assert.Same(copy, woken);
        Assert.Null(woken.Transform.Parent);
        Assert.True(woken.ActiveInHierarchy);
        Assert.Equal((Vector3.Zero, new Vector3(2f)), (woken.Transform.Position, woken.Transform.LocalScale));
        // Once when the component was added to the active copy and once on waking; parking twice
        // adds nothing.
        Assert.Equal(2, counter.Enables);
        Assert.Equal(0, pool.ParkedCount);

        var stranger = new SceneObject("stranger");
        // Never registered with Add, so the pool has no template to file it under and destroys it.
        // The step lets the destruction take effect.
        pool.Park(stranger);
        engine.Step(Frame);
        Assert.False(stranger.IsAlive());
    }

    [Fact]
    public void Copies_destroyed_while_out_are_not_kept_for_good()
    {
        using var engine = new Engine();
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var pool = new SpawnPool(holder.Transform);
        var template = new SceneObject("splash");
        for (int i = 0; i < 200; i++)
        {
            // Made, never parked: its level ends while it still plays.
            var copy = engine.Instantiate(template);
            pool.Add(template, copy);
            EngineObject.Destroy(copy);
            engine.Step(Frame);
        }
        // 200 copies were registered and all are dead, so a pool that kept dead entries would
        // report 200. The upper bound lets it clear them in batches; the lower one shows that Add
        // does track a copy.
        Assert.InRange(pool.TrackedCount, 1, 64);
    }
}
