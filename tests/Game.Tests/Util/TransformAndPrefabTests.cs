/*
 * Checks the helpers that size grids, move or turn one axis of a transform, and clone prefabs
 * through pools. The transform tests compare world and local values under a shifted parent or
 * after a timed frame. The prefab tests build a template in code, clone it, give the clone back
 * and expect the same object on the next clone. A stepped frame supplies the delta time for
 * turning and lets a returned instance settle.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Util;

public class TransformAndPrefabTests : HubTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Grid_fit_sizes_and_sprite_scales()
    {
        // The gap is a fraction of the cell, not a length: 3 cells and 2 gaps of 0.5 make 4 cell
        // widths, so a cell of 1 gives 4 and a cell of 2 gives 8.
        Assert.Equal(new Vector3(4f, 2.5f, 0f), TransformHelper.GetSizeGridsFit(new Vector2(1, 1), 3, 2, 0.5f));
        Assert.Equal(new Vector3(8f, 5f, 0f), TransformHelper.GetSizeGridsFit(new Vector2(2, 2), 3, 2, 0.5f));
        // The grid of 4 by 2.5 is divided by the sprite's 2 by 1, giving 2 and 2.5. At a quarter
        // turn the sprite's sides swap, giving 2.5 / 2 = 1.25 and 4 / 1 = 4.
        Assert.Equal(new Vector3(2f, 2.5f, 1f), TransformHelper.GetScaleSpriteFit(new Vector2(2, 1), new Vector2(1, 1), 3, 2, 0.5f, 0f));
        foreach (float quarter in new[] { -90f, 90f, 270f })
            Assert.Equal(new Vector3(1.25f, 4f, 1f), TransformHelper.GetScaleSpriteFit(new Vector2(2, 1), new Vector2(1, 1), 3, 2, 0.5f, quarter));
        Assert.Equal(new Vector3(2f, 2.5f, 1f), TransformHelper.GetScaleSpriteFit(new Vector2(2, 1), new Vector2(1, 1), 3, 2, 0.5f, 180f));
    }

    [Fact]
    public void Single_coordinates_and_angles_change_alone()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = new GameObject("c", parent.Transform).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);

        // The parent stands at x = 10, so world x 0 is local x -10. Setting local x to 0 further
        // down brings the world x back to 10.
        TransformHelper.SetX(t, 0f);
        Near(new Vector3(0, 2, 3), t.Position);
        TransformHelper.SetLocalY(t, 5f);
        Near(new Vector3(-10, 5, 3), t.LocalPosition);
        TransformHelper.SetZ(t, -1f);
        TransformHelper.SetLocalZ(t, 4f);
        TransformHelper.SetLocalX(t, 0f);
        TransformHelper.SetY(t, 1f);
        Near(new Vector3(10, 1, 4), t.Position);

        t.EulerAngles = new Vector3(10, 20, 30);
        TransformHelper.SetRotateY(t, 45f);
        Near(new Vector3(10, 45, 30), t.EulerAngles);
        TransformHelper.SetRotateX(t, 5f);
        Near(new Vector3(5, 45, 30), t.EulerAngles);
    }

    [Fact]
    public void SetRotateZ_turns_toward_the_pure_roll_at_a_bounded_rate()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 30, 0);
        Rt.StepFrame(0.01f); // 1500 deg/s x 0.01 s = 15 degrees per call
        var target = QuaternionX.Euler(0, 0, 90);
        float before = QuaternionX.Angle(t.Rotation, target);
        TransformHelper.SetRotateZ(t, 90f);
        Assert.Equal(before - 15f, QuaternionX.Angle(t.Rotation, target), 1f);
        // The limit holds per call, not per frame: ten calls without a new frame may turn 150
        // degrees, more than is left, and must stop on the target without passing it.
        for (int i = 0; i < 10; i++) TransformHelper.SetRotateZ(t, 90f);
        Near(new Vector3(0, 0, 90), t.EulerAngles);
    }

    /// <summary>
    /// The builder runs once for each new instance. Position and Rotation belong to the template,
    /// and CloneTransform is expected to apply them to the clone.
    /// </summary>
    private static CodePrefab Template(string name = "block") => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("look", new Color(0.2f, 0.4f, 0.6f));
        return go;
    })
    { Position = new Vector3(1, 2, 3), Rotation = QuaternionX.Euler(0, 90, 0) };

    [Fact]
    public void A_missing_template_is_reported_and_skipped()
    {
        PrefabHelper.SetUpPrefab(null);
        PrefabHelper.SetUpPrefab(null, 4);
        Assert.Equal(2, Logs.Entries.Count(e => e.Type == LogType.Error && e.Message == "prefab is null"));
    }

    [Fact]
    public void Instances_come_from_the_pool_go_back_inactive_and_are_reused()
    {
        var prefab = Template();
        PrefabHelper.SetUpPrefab(prefab, 3);
        var pool = Rt.Pools.Get(prefab)!;
        Assert.Equal(3, pool.CountFree);

        var parent = new GameObject("parent").Transform;
        var a = PrefabHelper.Clone(prefab, parent);
        Assert.True(a.ActiveSelf);
        Assert.Same(parent, a.Transform.Parent);
        // The clone was taken from the three prepared instances, so the total stays at 3.
        Assert.Equal(3, pool.CountAll);

        PrefabHelper.Destroy(a);
        Rt.StepFrame(0.02f);
        // Checked after a frame, because a real destruction could take effect only then; the
        // object must be inactive but alive.
        Assert.False(a.IsDestroyed);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, PrefabHelper.Clone(prefab));

        var r = PrefabHelper.Clone<MeshRenderer>(prefab);
        Assert.NotNull(r);
        var placed = PrefabHelper.CloneTransform(prefab);
        Near(new Vector3(1, 2, 3), placed.Transform.Position);
        Near(new Vector3(0, 90, 0), placed.Transform.EulerAngles);
    }

    [Fact]
    public void CloneRenderer_gives_a_reused_instance_the_template_look_again()
    {
        var prefab = Template();
        var go = PrefabHelper.Clone(prefab);
        var look = go.GetComponent<MeshRenderer>()!.SharedMaterial;
        // Gives the instance a colour of its own. CloneRenderer must then bring back the very
        // SharedMaterial object seen before, not just an equal colour.
        go.GetComponent<MeshRenderer>()!.Material.Color = new Color(1, 0, 0);
        PrefabHelper.Destroy(go);

        var again = PrefabHelper.CloneRenderer(prefab);
        Assert.Same(go, again);
        Assert.Same(look, again.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
