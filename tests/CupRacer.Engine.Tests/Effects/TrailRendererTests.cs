/*
 * Checks where a trail lays points, when it drops them and how wide it is. A test moves the
 * object's Transform and then steps the engine; the step ages the points, removes expired ones and
 * may lay a new one at the current position. Index 0 is the oldest point left, so positions shift
 * down as points go.
 */
using System.Numerics;
using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

public class TrailRendererTests
{
    static TrailRenderer MakeTrail(float time = 1f, float minDistance = 0.1f)
    {
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.time = time;
        trail.minVertexDistance = minDistance;
        return trail;
    }

    /// <summary>
    /// The distances 0.099 and 0.101 sit on either side of 0.1, so float rounding cannot decide
    /// whether two steps of 0.05 are enough.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.099f, 6)] // a point every second frame: at 0, 0.1, ... 0.5
    [InlineData(0.05f, 0.101f, 4)] // every third: 0, 0.15, 0.3, 0.45
    [InlineData(0.1f, 0.099f, 11)] // one each frame
    [InlineData(0.04f, 0.1f, 4)]   // 0, 0.12, 0.24, 0.36 (0.48 is 0.12 past the last)
    [InlineData(0f, 0.1f, 1)]      // standing still: just the first
    public void A_moving_object_lays_a_point_each_time_it_is_min_distance_from_the_last(float stepPerFrame, float minDistance, int points)
    {
        using var engine = new Engine();
        // Eleven frames of 0.02 s last 0.22 s, so with 10 s to live no point expires and the count
        // depends on distance alone.
        var trail = MakeTrail(time: 10f, minDistance);
        for (int i = 0; i <= 10; i++)
        {
            trail.Transform.Position = new Vector3(0f, 0f, stepPerFrame * i);
            engine.Step(0.02f);
        }
        Assert.Equal(points, trail.PointCount);
        for (int i = 1; i < trail.PointCount; i++)
            Assert.True(Vector3.Distance(trail.GetPosition(i), trail.GetPosition(i - 1)) >= minDistance - 1e-5f);
    }

    [Fact]
    public void Points_expire_after_their_time_and_none_are_added_while_not_emitting()
    {
        using var engine = new Engine();
        var trail = MakeTrail(time: 0.5f);
        for (int i = 0; i < 10; i++) // one point a frame for 1 s: only the last 0.5 s are kept
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            engine.Step(0.1f);
        }
        // The newest point has age 0 and the one at x = 5 has 0.4 s. The one at x = 4 has reached
        // 0.5 s and is gone, so reaching the limit expires a point.
        Assert.Equal(5, trail.PointCount);
        Assert.Equal(new Vector3(5f, 0f, 0f), trail.GetPosition(0));
        Assert.Equal(0.4f, trail.GetAge(0), 1e-4f);

        trail.Emitting = false;
        // After 0.3 s more the points at 8 and 9 are 0.4 s and 0.3 s old; two further steps expire
        // both.
        for (int i = 10; i < 13; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            engine.Step(0.1f);
        }
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(new Vector3(9f, 0f, 0f), trail.GetPosition(1));
        Assert.False(trail.HasHead);
        engine.Steps(2, 0.1f);
        Assert.Equal(0, trail.PointCount);

        // The object still stands at 12. With no points left, the first one is laid without any
        // movement.
        trail.Emitting = true;
        engine.Step(0.1f);
        Assert.Equal(new Vector3(12f, 0f, 0f), trail.GetPosition(0));
    }

    /// <summary>The heights of the last four of seven points, one a frame from 0 up.</summary>
    static readonly float[] LastFourHeights = [3f, 4f, 5f, 6f];

    [Fact]
    public void A_full_ring_drops_its_oldest_point_and_Clear_empties_it()
    {
        using var engine = new Engine();
        // With 100 s to live, only the limit of four can remove points.
        var trail = MakeTrail(time: 100f);
        trail.maxPoints = 4;
        for (int i = 0; i < 7; i++)
        {
            trail.Transform.Position = new Vector3(0f, i, 0f);
            engine.Step(0.02f);
        }
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(LastFourHeights, Enumerable.Range(0, 4).Select(i => trail.GetPosition(i).Y));
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.2f)]
    public void Width_runs_from_start_to_end_over_a_point_s_life(float age, float width)
    {
        using var engine = new Engine();
        // The trail's time is 1 s, so an age reads the same in seconds and as a share of life.
        // Halfway gives 0.8 - 0.6 * 0.5 = 0.5.
        var trail = MakeTrail();
        trail.startWidth = 0.8f;
        trail.endWidth = 0.2f;
        Assert.Equal(width, trail.WidthAt(age), 1e-5f);
    }
}
