/*
 * Checks where contact shadows land, how they fade and which casters are listed. Each test sets up
 * a physics scene with a floor, adds a shadow to an object through Caster or AddShadow, and then
 * calls Recompute by hand. QuadCount and GetQuad show the result of the last Recompute, so it has
 * to be called after each change to the object and before the quads are read.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Tests.Effects;

public sealed class ContactShadowTests
{
    /// <summary>
    /// The layer is a bit number, and the mask has just that bit set.
    /// </summary>
    private const int GroundMask = 1 << PhysicsScene.Ground;

    /// <summary>
    /// The tests lean on these figures: a fade height of 3 separates the heights 2.9 and 3.2, and
    /// an opacity of 0.5 is the level that the 0.45 check sits just below.
    /// </summary>
    private static ContactShadow Caster(GameObject go, float baseOffset = 0f) =>
        AddShadow(go, s => { s.BaseOffset = baseOffset; s.Radius = 0.4f; s.FadeHeight = 3f; s.Opacity = 0.5f; });

    /// <summary>
    /// The callback runs after the mask is set, so a caller may replace the mask too.
    /// </summary>
    private static ContactShadow AddShadow(GameObject go, Action<ContactShadow> set)
    {
        var s = go.AddComponent<ContactShadow>();
        s.SurfaceMask = GroundMask;
        set(s);
        return s;
    }

    [Fact]
    public void A_racers_shadow_lies_on_the_floor_under_it_and_follows_it()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var (racer, body) = PhysicsScene.Capsule(new Vector3(1, 0.02f, 2));
        var shadow = Caster(racer);
        // Lets the capsule, placed 0.02 above its resting height, settle before the shadow is
        // measured.
        scene.Step(20);

        shadow.Recompute();
        Assert.Equal(1, shadow.QuadCount);
        var q = shadow.GetQuad(0);
        Assert.Equal(racer.Transform.Position.X, q.Center.X, 3);
        Assert.Equal(racer.Transform.Position.Z, q.Center.Z, 3);
        Assert.InRange(q.Center.Y, 0f, 0.05f); // on the floor, lifted a hair against z-fighting
        Assert.Equal(1f, q.Normal.Y, 3);
        Assert.True(q.Opacity > 0.45f, $"a resting racer casts a dark shadow, got {q.Opacity}");

        body.Velocity = new Vector3(3, 0, 4);
        scene.Step(25);
        shadow.Recompute();
        q = shadow.GetQuad(0);
        // Makes sure the racer really moved from its start at z = 2; otherwise the two checks
        // below would prove nothing about following.
        Assert.True(racer.Transform.Position.Z > 3f, "the racer ran forward");
        Assert.Equal(racer.Transform.Position.X, q.Center.X, 3);
        Assert.Equal(racer.Transform.Position.Z, q.Center.Z, 3);
    }

    [Fact]
    public void The_shadow_fades_with_height_and_is_gone_above_the_fade_height()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var go = new GameObject("Hips");
        // The offset is taken off the height: at y = 0.5 the caster counts as standing on the
        // floor, and at y = 3.4 as 2.9 above it.
        var shadow = Caster(go, baseOffset: 0.5f);

        // Starts at the largest float so that the first height passes; from then on each opacity
        // must be strictly lower, while the size may stay equal.
        float last = float.MaxValue;
        float lastSize = 0f;
        foreach (float height in new[] { 0f, 0.5f, 1f, 2f, 2.9f })
        {
            go.Transform.Position = new Vector3(0, 0.5f + height, 0);
            shadow.Recompute();
            Assert.Equal(1, shadow.QuadCount);
            var q = shadow.GetQuad(0);
            Assert.True(q.Opacity < last, $"at {height} m the shadow must be lighter than lower down ({q.Opacity} vs {last})");
            Assert.True(q.AxisU.Length() >= lastSize, "a higher caster throws a wider, softer patch");
            Assert.Equal(0f, q.Center.Y, 1);
            last = q.Opacity;
            lastSize = q.AxisU.Length();
        }
        go.Transform.Position = new Vector3(0, 0.5f + 3.2f, 0);
        shadow.Recompute();
        Assert.Equal(0, shadow.QuadCount);
    }

    [Fact]
    public void No_surface_below_or_a_disabled_caster_casts_nothing_and_only_enabled_casters_are_listed()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor(layer: PhysicsScene.Obstacle); // not a surface the shadow falls on
        var go = new GameObject("Coin");
        go.Transform.Position = new Vector3(0, 1, 0);
        var shadow = Caster(go);
        Assert.Contains(shadow, ContactShadow.All);
        shadow.Recompute();
        Assert.Equal(0, shadow.QuadCount);

        // This floor is on a layer in the mask, but adding it does not make a resting caster look
        // again, so the earlier miss still counts.
        PhysicsScene.Floor(y: -0.5f);
        shadow.Recompute();
        Assert.Equal(0, shadow.QuadCount); // the ray was remembered while the caster stood still ...
        go.Transform.Position = new Vector3(0.5f, 1, 0);
        shadow.Recompute();
        Assert.Equal(1, shadow.QuadCount); // ... and cast again once it moved
        Assert.Equal(-0.5f, shadow.GetQuad(0).Center.Y, 1);

        go.SetActive(false);
        Assert.DoesNotContain(shadow, ContactShadow.All);
        // The shadow had one quad before, so this shows that Recompute clears it for an inactive
        // object instead of leaving the old one.
        shadow.Recompute();
        Assert.Equal(0, shadow.QuadCount);
    }

    [Fact]
    public void A_turning_bar_throws_a_patch_as_long_as_the_bar_turned_with_it()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var bar = new GameObject("Bar");
        bar.Transform.Position = new Vector3(0, 0.2f, 0); // resting on the floor: no height spread
        // With a height of 0.4 and its centre at y = 0.2, the bar's underside lies exactly on the
        // floor.
        bar.AddComponent<BoxCollider>().Size = new Vector3(6, 0.4f, 0.4f);
        // The patch takes its size from the collider in this shape, so no Radius is set.
        var shadow = AddShadow(bar, s => { s.Shape = ContactShadowShape.Colliders; s.Spread = 1f; s.FadeHeight = 4f; });

        shadow.Recompute();
        Assert.Equal(1, shadow.QuadCount);
        var q = shadow.GetQuad(0);
        Assert.False(q.Round);
        // The axes are half extents, so a length of 6 gives 3. Either axis may carry the length,
        // hence the larger of the two.
        Assert.Equal(3f, MathF.Max(MathF.Abs(q.AxisU.X), MathF.Abs(q.AxisV.X)), 2); // half the bar's length along x

        // Only the rotation changes here, so the remembered result must be dropped for a turn as
        // well as for a move.
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        shadow.Recompute();
        q = shadow.GetQuad(0);
        Assert.Equal(3f, MathF.Max(MathF.Abs(q.AxisU.Z), MathF.Abs(q.AxisV.Z)), 2); // now along z
        Assert.Equal(0f, q.Center.Y, 1);
    }
}
