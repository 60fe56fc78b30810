/*
 * Exercises StageManager directly, without the spawner: start slots, revive points, reuse from the
 * pool and ground materials. TakeStage clones a prefab, makes it the current stage of the pooled
 * Game and initialises it, after which the tests call the stage's own methods. Slots are handed
 * out with memory in listStartPosUsed, so the order of calls matters: the player's slot is asked
 * for before the others.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

public class StageManagerTests : CourseTestBase
{
    /// <summary>
    /// The stage is entered in Game before OnInit runs, and Game.OnResetAll can later send it back
    /// to its pool. Cloning the same prefab after such a reset returns the same object.
    /// </summary>
    private StageManager TakeStage(CodePrefab prefab)
    {
        var stage = PrefabHelper.Clone(prefab).GetComponent<StageManager>()!;
        Pool.Get<Game>().stageManager = stage;
        stage.OnInit();
        return stage;
    }

    /// <summary>
    /// Forty fresh stages are drawn from so that both permitted slots turn up; the last assert
    /// fails if only 13 or only 14 was ever chosen.
    /// </summary>
    [Fact]
    public void The_player_takes_slot_13_or_14_and_the_others_each_get_one_racer()
    {
        var seen = new HashSet<int>();
        for (int run = 0; run < 40; run++)
        {
            var stage = TakeStage(StagePrefab("S" + run));
            Vector3 main = stage.GetMainPlayerStartPos();
            int mainSlot = (int)main.X;
            Assert.True(mainSlot is 13 or 14, $"the player stood on slot {mainSlot}");
            seen.Add(mainSlot);
            var others = new HashSet<int>();
            // StartSlotCount - 1 leaves out the slot the player already holds, giving 14 calls on
            // the 15-slot stage.
            for (int i = 0; i < stage.StartSlotCount - 1; i++) others.Add((int)stage.GetStartPos().X);
            Assert.Equal(14, others.Count);
            Assert.DoesNotContain(mainSlot, others);
            Assert.Equal(15, stage.listStartPosUsed.Distinct().Count());
        }
        Assert.Equal(new HashSet<int> { 13, 14 }, seen);
    }

    /// <summary>
    /// Only z counts, whatever the racer's x and y. From 60 the distances to 10, 50 and 90 are 50,
    /// 10 and 30, so 50 wins; positions beyond either end get the outermost point. Without revive
    /// points the result has z 0.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 30f, 0f)]
    [InlineData(new[] { 10f, 50f, 90f }, 60f, 50f)]
    [InlineData(new[] { 10f, 50f, 90f }, -5f, 10f)]
    [InlineData(new[] { 10f, 50f, 90f }, 500f, 90f)]
    [InlineData(new[] { 10f, 30f, 50f }, 40f, 50f)] // equally near 30 and 50: the later point wins
    public void Revive_picks_the_point_nearest_in_z(float[] reviveZ, float racerZ, float expectedZ)
    {
        var stage = TakeStage(StagePrefab("Revive", reviveZ: reviveZ));
        Assert.Equal(expectedZ, stage.GetRevivePos(new Vector3(3f, 1f, racerZ)).Z);
    }

    [Fact]
    public void A_stage_taken_back_from_its_pool_resets_its_slots_and_parts()
    {
        var prefab = StagePrefab("Pooled");
        var game = Pool.Get<Game>();
        var first = TakeStage(prefab);
        var part = (CountingPart)first.m_ListBaseComponent[0];
        // One call for the player and fourteen for the others use up all 15 slots, so the later
        // draws can succeed only if the reset freed them.
        first.GetMainPlayerStartPos();
        for (int i = 0; i < 14; i++) first.GetStartPos();
        Assert.Single(game.listBaseComponent);

        game.OnResetAll();
        Assert.False(first.GameObject.ActiveSelf, "the stage goes back to its pool inactive");
        Assert.False(part.GameObject.IsDestroyed, "a stage's own part stays with the stage");
        Assert.Empty(game.listBaseComponent);

        var again = TakeStage(prefab);
        Assert.Same(first, again);
        Assert.Empty(again.listStartPosUsed);
        Assert.True(part.GameObject.ActiveInHierarchy && part.isActive, "the part is switched on again");
        // The part is the same object as before, so its count carries over: one initialisation for
        // each TakeStage.
        Assert.Equal(2, part.Inits);
        Assert.Single(game.listBaseComponent);
        // Without a call for the player's slot, GetStartPos hands out all 15, including 13 and 14.
        Assert.Equal(15, Enumerable.Range(0, 15).Select(_ => again.GetStartPos()).Distinct().Count());
    }

    [Fact]
    public void A_stage_with_too_few_slots_is_reported()
    {
        TakeStage(StagePrefab("Short", slots: 4));
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("4 start slots"));
    }

    [Fact]
    public void The_ground_swaps_to_the_alternative_pair_and_back_to_its_own_materials()
    {
        var stage = TakeStage(StagePrefab("Grounded"));
        var ground = new GameObject("Ground", stage.Transform).AddComponent<GroundComponent>();
        var floor = new GameObject("Floor", ground.Transform).AddComponent<MeshRenderer>();
        // The tag decides which material of the pair a renderer gets: the tagged edge takes the
        // second, the floor the first.
        var edge = new GameObject("Edge", ground.Transform) { Tag = GroundComponent.EDGE_TAG }.AddComponent<MeshRenderer>();
        var ownFloor = floor.SharedMaterial = new Material("OwnFloor", Color.White);
        var ownEdge = edge.SharedMaterial = new Material("OwnEdge", Color.White);
        stage.m_GroundComponent = ground;
        // TakeStage initialised the stage before it had a ground, so OnInit runs again now that
        // the ground and its own materials are in place.
        stage.OnInit();
        Material surface = new("Surface", Color.White), rim = new("Rim", Color.White);

        stage.SetGroundMats(false, [surface, rim]);   // already on its own materials: nothing changes
        Assert.Same(ownFloor, floor.SharedMaterial);
        stage.SetGroundMats(true, [surface, rim]);
        Assert.Same(surface, floor.SharedMaterial);
        Assert.Same(rim, edge.SharedMaterial);
        stage.OnInit();                               // a later level keeps the state until told otherwise
        Assert.Same(surface, floor.SharedMaterial);
        stage.SetGroundMats(false, [surface, rim]);
        Assert.Same(ownFloor, floor.SharedMaterial);
        Assert.Same(ownEdge, edge.SharedMaterial);
    }
}
