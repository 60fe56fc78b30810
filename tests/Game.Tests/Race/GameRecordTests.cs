/*
 * Covers the Game record that the pool hands out: its starting values and what OnResetAll does to
 * it. A reset zeroes the collected coins, reseeds the random sequence from the player's level and
 * gives decorations back to their pool, but it leaves the game state as it was.
 */
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

public class GameRecordTests : HubTestBase
{
    [Fact]
    public void A_fresh_record_has_its_defaults()
    {
        var g = Pool.Get<Game>();
        Assert.Same(g, Pool.Get<Game>());
        Assert.Equal(GameState.Init, g.gameState);
        Assert.Equal(0f, g.timeDelayFullAds);
        Assert.Equal(50, g.coinDefault);
        Assert.Equal((4f, 2f, 3f, 1f), (g.mainPlayerSpeedDefault, g.ratioDashSpeedDefault, g.dashTimeDefault, g.ratioRecoveryDefault));
        Assert.Equal((26f, 8f, 15f, 60f, 45f, 3f), (g.cameraAngleX1, g.cameraDeltaPosY1, g.cameraDeltaPosZ1, g.cameraZoom, g.zoomSpeed, g.rotateCamSpeed));
        Assert.Equal((1.5f, 7f, 50f, 0.15f, 2f), (g.minSpeedAI, g.maxSpeedAI, g.distanceLimit, g.timeBetweenVibration, g.multiplierSwipe));
        Assert.Empty(g.listBasePlayer);
        Assert.Empty(g.listBaseComponent);
        Assert.Empty(g.listObjDecorate);
        Assert.Null(g.stageManager);
        Assert.Null(g.mainPlayer);

        // Every bool flag is false except these four.
        var trueFlags = new HashSet<string> { "isSpeedV1", "isDumbNavMeshAI", "isDisableShadow", "isRandomSkyColor" };
        // Reflection walks the public fields, so a newly added public bool that starts true fails
        // here until its name joins the set.
        foreach (var f in typeof(Game).GetFields())
        {
            if (f.FieldType != typeof(bool)) continue;
            Assert.True(trueFlags.Contains(f.Name) == (bool)f.GetValue(g)!, $"flag {f.Name} has the wrong default");
        }
    }

    [Fact]
    public void Resetting_an_empty_record_only_reseeds_and_zeroes_the_coins()
    {
        Pool.Get<PlayerSecret>().level = 7;
        var g = Pool.Get<Game>();
        g.coinCollect = 9;
        // Set to something other than the initial Init, so that the check below shows the reset
        // keeps it.
        g.gameState = GameState.Playing;
        g.OnResetAll();
        Assert.Equal(0, g.coinCollect);
        Assert.Equal(GameState.Playing, g.gameState);
        Assert.Empty(g.listBasePlayer);
        Assert.Null(g.stageManager);
        Assert.NotNull(g.rdSeed);
        // The seed is the level itself, so a System.Random made with 7 must give the same numbers.
        var expected = new System.Random(7);
        for (int i = 0; i < 5; i++) Assert.Equal(expected.Next(0, 1000), g.Seed().Next(0, 1000));
    }

    [Fact]
    public void Two_resets_at_the_same_level_yield_the_same_sequence()
    {
        Pool.Get<PlayerSecret>().level = 12;
        var g = Pool.Get<Game>();
        g.OnResetAll();
        var first = new int[8];
        for (int i = 0; i < first.Length; i++) first[i] = g.Seed().Next(0, 100000);
        // The level has not changed, so this reset starts the sequence again from its first
        // number, although eight were already drawn.
        g.OnResetAll();
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], g.Seed().Next(0, 100000));
    }

    [Fact]
    public void Resetting_hands_decorations_back_to_their_pool()
    {
        var prefab = new CodePrefab("deco", p => new GameObject("deco", p));
        var g = Pool.Get<Game>();
        var deco = TumbleDash.Game.Util.PrefabHelper.Clone(prefab);
        g.listObjDecorate.Add(deco);
        g.OnResetAll();
        Assert.Empty(g.listObjDecorate);
        Assert.False(deco.ActiveSelf, "a decoration goes back to its pool inactive");
        // The pool hands out the instance it just got back and does not build a second one.
        Assert.Same(deco, TumbleDash.Game.Util.PrefabHelper.Clone(prefab));
    }
}
