/*
 * Loads the game's own content from disk and checks that what a race relies on is there. The
 * configuration tests read assets straight from a ContentRegistry, while the scene test plays the
 * real game scene and drives it with a pointer it controls. The minimum counts leave room for
 * adding items and levels but fail when too many are removed.
 */
using TumbleDash.Engine.Content;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

/// <summary>The game's own content: the configuration assets and the game scene load and hold what the race needs.</summary>
public class ContentTests : HubTestBase
{
    internal static void CheckShopAndColours(string root)
    {
        var content = ContentRegistry.Load(root, typeof(EventController).Assembly);

        var shop = content.GetAsset<ShopConfig>("ShopConfig");
        // The order must follow SkinType, because the failure message below casts the index k to
        // that enum to name the kind.
        var kinds = new[] { shop.listItemSkinHeadConfig, shop.listItemSkinBodyConfig, shop.listItemAnimVictoryConfig, shop.listItemBraceletConfig };
        var least = new[] { 8, 8, 4, 4 };
        for (int k = 0; k < kinds.Length; k++)
        {
            Assert.True(kinds[k].Count >= least[k], $"kind {(SkinType)k} holds at least {least[k]} items");
            // The first item of a kind is free, as a new player record owns and wears skin 0 of
            // each kind. The rest must cost something.
            Assert.Equal(0, kinds[k][0].price);
            Assert.All(kinds[k].Skip(1), item => Assert.True(item.price > 0));
        }
        // Each body skin is matched by one material, so adding a body item means adding a material
        // too.
        Assert.Equal(shop.listItemSkinBodyConfig.Count, shop.listSkinbodyMat.Count);
        Assert.All(shop.listSkinbodyMat, m => Assert.NotNull(m));

        var colors = content.GetAsset<ColorConfig>("ColorConfig");
        Assert.True(colors.listColor.Count >= 2);
        Assert.Equal(2, colors.groundRandomMats.Length);

    }

    [Fact]
    public void The_game_configuration_loads_with_its_racers_and_levels()
    {
        var content = ContentRegistry.Load(Repo.Content, typeof(EventController).Assembly);
        var game = content.GetAsset<GameConfig>("GameConfig");
        Assert.True(game.listLevelConfig.Count >= 12, "at least twelve authored levels");
        Assert.True(game.listNewLevel.Count >= 11, "at least eleven alternative levels");
        Assert.NotNull(game.listLevelConfig[GameConfig.FALLBACK_LEVEL_INDEX]);
        Assert.NotNull(game.listNewLevel[GameConfig.FALLBACK_LEVEL_INDEX]);
        Assert.NotNull(game.mainPlayerPrefab);
        Assert.NotNull(game.aiPlayerPrefab);
        Assert.NotNull(game.emptyConfig);
        // Levels are numbered from 1, and the loop runs three past the end of the list. With 12
        // authored levels it asks for 1 to 15, so ChooseLevel must give a named level even for a
        // number the list does not reach.
        for (int level = 1; level <= game.listLevelConfig.Count + 3; level++)
        {
            Assert.False(string.IsNullOrWhiteSpace(game.ChooseLevel(level, false).stageName));
            Assert.False(string.IsNullOrWhiteSpace(game.ChooseLevel(level, true).stageName));
        }

    }

    [Fact]
    public void The_shop_and_colour_configuration_load_and_hold_what_the_race_needs()
    {
        CheckShopAndColours(Repo.Content);
    }
}

public class GameSceneTests : GameSceneTestBase
{
    [Fact]
    public void The_game_scene_builds_a_level_and_runs_a_race_from_a_press()
    {
        WithPointer(pointer =>
        {
            Play(Repo.Content, 3);
            var game = Pool.Get<Game>();
            Assert.Equal(GameState.Prepare, game.gameState);
            Assert.NotNull(game.mainPlayer);
            Assert.NotNull(game.stageManager);
            Assert.Equal(game.stageManager!.StartSlotCount, game.listBasePlayer.Count);
            Assert.Same(game.mainPlayer, game.listBasePlayer[0]);
            Assert.Equal(1, Pool.Get<PlayerSecret>().level);
            Assert.Same(Pool.Get<GamePlayGroup>().mainCamera, CameraHelper.MainCam);

            float startZ = game.mainTrans!.Position.Z;
            // Two frames are enough for the press to take the game from Prepare to Playing. The
            // pointer then stays down, because holding it is what keeps the racer running.
            pointer.Held = true;
            Rt.StepFrames(2);
            Assert.Equal(GameState.Playing, game.gameState);
            Rt.StepFrames(120);
            Assert.True(game.mainTrans.Position.Z > startZ + 2f, $"the held finger runs the player's racer down the course (from z {startZ} to {game.mainTrans.Position.Z})");
            var rig = Pool.Get<GamePlayGroup>().cameraTrans!;
            Assert.True(rig.Position.Z > startZ + 2f, "the camera rig follows");
        });
    }
}
