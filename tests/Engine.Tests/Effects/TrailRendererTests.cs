/*
 * Moves an object with a TrailRenderer frame by frame and checks which points the trail holds, how
 * old they are and how wide it is drawn. A test creates the EffectsRuntime first, makes a trail
 * with the Trail helper, sets a position, and then steps, because points are recorded and aged
 * during a step. Index 0 is the oldest point.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;

namespace TumbleDash.Engine.Tests.Effects;

[Collection("engine")]
public class TrailRendererTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so ages land precisely on a lifetime such as 0.5
    /// s.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// The default minimum distance is far below the one-unit moves of most tests, so there each
    /// moving frame records a point.
    /// </summary>
    private static TrailRenderer Trail(float lifetime, float minDistance = 0.1f)
    {
        var t = new GameObject("trail").AddComponent<TrailRenderer>();
        t.Lifetime = lifetime;
        t.MinVertexDistance = minDistance;
        return t;
    }

    [Fact]
    public void A_trail_keeps_only_points_younger_than_its_lifetime_then_empties_when_still_and_clears()
    {
        using var rt = EffectsRuntime.Create();
        var trail = Trail(0.5f);
        for (int f = 0; f < 10; f++)
        {
            trail.Transform.Position = new Vector3(f, 0f, 0f);
            rt.StepFrame(Dt);
        }
        // A point is recorded with age 0 at the end of its step, and one whose age equals the
        // lifetime is already dropped. Of the points at x 0 to 9, those at 6 to 9 remain.
        Assert.Equal(4, trail.PointCount); // ages 0.375, 0.25, 0.125 and 0; the one at 0.5 s is gone
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(6f + i, trail.PointAt(i).Position.X);
            Assert.Equal(0.375f - i * Dt, trail.AgeAt(i), 5);
        }

        // Standing still records nothing new, so the recorded points age out.
        rt.StepFrames(3, Dt);
        // Three more steps bring the newest point to 0.375 s and the one before it to 0.5 s, so a
        // single point is left for one step more.
        Assert.Equal(1, trail.PointCount);
        rt.StepFrame(Dt);
        Assert.Equal(0, trail.PointCount);

        trail.Transform.Position = new Vector3(20f, 0f, 0f);
        rt.StepFrame(Dt);
        trail.Transform.Position = new Vector3(21f, 0f, 0f);
        rt.StepFrame(Dt);
        Assert.Equal(2, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        // The object has not moved since x 21, yet a point is recorded: after Clear the minimum
        // distance no longer holds the first one back.
        rt.StepFrame(Dt);
        Assert.Equal(1, trail.PointCount); // starts again at the object's current place
        Assert.Equal(21f, trail.PointAt(0).Position.X);
    }

    [Theory]
    [InlineData(0.0625f, 0.125f, 5)]   // half the minimum distance per frame: every other frame
    [InlineData(0.25f, 0.125f, 10)]
    [InlineData(1f, 0.125f, 4)]        // a full ring drops its oldest point first
    public void Points_are_recorded_once_the_object_has_moved_far_enough_within_the_ring(float stepDistance, float minDistance, int expected)
    {
        using var rt = EffectsRuntime.Create();
        var trail = Trail(100f, minDistance);
        // Only the one-unit case shrinks the ring. Ten points are recorded, and the last four, at
        // x 6 to 9, survive.
        if (stepDistance >= 1f) trail.MaxPoints = 4;
        for (int f = 0; f < 10; f++)
        {
            trail.Transform.Position = new Vector3(f * stepDistance, 0f, 0f);
            rt.StepFrame(Dt);
        }
        Assert.Equal(expected, trail.PointCount);
        // At half the minimum distance, points fall on frames 0, 2, 4, 6 and 8, so the last one
        // lies one step behind the object. Moving exactly the minimum distance is enough to
        // record.
        Assert.Equal(9 * stepDistance - (stepDistance < minDistance ? stepDistance : 0f), trail.PointAt(expected - 1).Position.X, 5);
    }

    [Fact]
    public void A_trail_not_emitting_records_nothing_and_reenabling_starts_it_afresh()
    {
        using var rt = EffectsRuntime.Create();
        var trail = Trail(10f);
        trail.Emitting = false;
        for (int f = 0; f < 4; f++)
        {
            trail.Transform.Position = new Vector3(f, 0f, 0f);
            rt.StepFrame(Dt);
        }
        Assert.Equal(0, trail.PointCount);
        trail.Emitting = true;
        rt.StepFrame(Dt);
        trail.Transform.Position = new Vector3(9f, 0f, 0f);
        rt.StepFrame(Dt);
        // The first point is at x 3, where the object stood when emission was switched on, and the
        // second is at 9. The places passed before are not filled in.
        Assert.Equal(2, trail.PointCount);

        trail.GameObject.SetActive(false);
        trail.Transform.Position = new Vector3(-50f, 0f, 0f);
        trail.GameObject.SetActive(true);
        rt.StepFrame(Dt);
        // The two older points are gone although no step ran while the object was inactive, so no
        // segment stretches from 9 to -50.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(-50f, trail.PointAt(0).Position.X);
    }

    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 0.1f)]
    public void Width_runs_from_start_to_end_width_over_age(float age, float expected)
    {
        using var rt = EffectsRuntime.Create();
        var trail = Trail(1f);
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0.1f;
        Assert.Equal(expected, trail.WidthAt(age), 5);
        trail.WidthCurve = FloatCurve.Linear(1f, 0f);
        // The curve multiplies the blended width. At age 0.5 the blend of 0.4 and 0.1 is 0.25, and
        // the curve's 0.5 makes it 0.125. A lifetime of 1 s makes the age equal to the share of
        // life.
        Assert.Equal(expected * (1f - age), trail.WidthAt(age), 5);
    }
}
