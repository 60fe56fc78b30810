using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Tests.Core;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

/// <summary>The game's own content: the configuration assets and the game scene load and hold what the race needs.</summary>
public class ContentTests : HubTestBase
{
    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TumbleDash.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository above the test assembly");
    }

    internal static void CheckShopAndColours(string root)
    {
        var content = ContentRegistry.Load(root, typeof(EventController).Assembly);

        var shop = content.GetAsset<ShopConfig>("ShopConfig");
        var kinds = new[] { shop.listItemSkinHeadConfig, shop.listItemSkinBodyConfig, shop.listItemAnimVictoryConfig, shop.listItemBraceletConfig };
        var least = new[] { 8, 8, 4, 4 };
        for (int k = 0; k < kinds.Length; k++)
        {
            Assert.True(kinds[k].Count >= least[k], $"kind {(SkinType)k} holds at least {least[k]} items");
            Assert.Equal(0, kinds[k][0].price);
            Assert.All(kinds[k].Skip(1), item => Assert.True(item.price > 0));
        }
        Assert.Equal(shop.listItemSkinBodyConfig.Count, shop.listSkinbodyMat.Count);
        Assert.All(shop.listSkinbodyMat, m => Assert.NotNull(m));

        var colors = content.GetAsset<ColorConfig>("ColorConfig");
        Assert.True(colors.listColor.Count >= 2);
        Assert.Equal(2, colors.groundRandomMats.Length);

    }

    [Fact]
    public void The_game_configuration_loads_with_its_racers_and_levels()
    {
        var content = ContentRegistry.Load(RepoContent(), typeof(EventController).Assembly);
        var game = content.GetAsset<GameConfig>("GameConfig");
        Assert.True(game.listLevelConfig.Count >= 12, "at least twelve authored levels");
        Assert.True(game.listNewLevel.Count >= 11, "at least eleven alternative levels");
        Assert.NotNull(game.listLevelConfig[GameConfig.FALLBACK_LEVEL_INDEX]);
        Assert.NotNull(game.listNewLevel[GameConfig.FALLBACK_LEVEL_INDEX]);
        Assert.NotNull(game.mainPlayerPrefab);
        Assert.NotNull(game.aiPlayerPrefab);
        Assert.NotNull(game.emptyConfig);
        for (int level = 1; level <= game.listLevelConfig.Count + 3; level++)
        {
            Assert.False(string.IsNullOrWhiteSpace(game.ChooseLevel(level, false).stageName));
            Assert.False(string.IsNullOrWhiteSpace(game.ChooseLevel(level, true).stageName));
        }

    }

    [Fact]
    public void The_shop_and_colour_configuration_load_and_hold_what_the_race_needs()
    {
        CheckShopAndColours(RepoContent());
    }
}


/// <summary>The game scene played headless for a few frames over a fresh preference store.</summary>
public abstract class GameSceneTestBase : HubTestBase
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "td-scene-" + Guid.NewGuid().ToString("N"));

    protected GameSceneTestBase()
    {
        Directory.CreateDirectory(m_Dir);
        TumbleDash.Engine.Prefs.PlayerPrefs.Use(TumbleDash.Engine.Prefs.PrefsStore.CreateEmpty(m_Dir));
    }

    public override void Dispose()
    {
        TumbleDash.Engine.Prefs.PlayerPrefs.Use(null);
        ContentRegistry.Current = null;
        base.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="test"/> with a scripted pointer as the input, then puts the input back.</summary>
    protected static void WithPointer(Action<ScriptedPointer> test)
    {
        var pointer = new ScriptedPointer { Position = new System.Numerics.Vector2(270, 600) };
        var old = Input.Source;
        Input.Source = pointer;
        Input.Reset();
        try { test(pointer); }
        finally
        {
            Input.Source = old;
            Input.Reset();
        }
    }

    protected void Play(string root, int frames)
    {
        var content = ContentRegistry.Load(root, typeof(EventController).Assembly);
        ContentRegistry.Current = content;
        // Consent was given on an earlier run: the game scene starts at once.
        TumbleDash.Engine.Prefs.PlayerPrefs.SetInt(TumbleDash.Game.Ads.ConsentMock.IS_ACCEPT_CONSENT, 1);
        Load(content.GetScene("game").Build, "game");
        Rt.StepFrames(frames);
    }
}

public class GameSceneTests : GameSceneTestBase
{
    [Fact]
    public void The_game_scene_builds_a_level_and_runs_a_race_from_a_press()
    {
        var pointer = new ScriptedPointer { Position = new System.Numerics.Vector2(270, 600) };
        var old = Input.Source;
        Input.Source = pointer;
        Input.Reset();
        try
        {
            Play(ContentTests.RepoContent(), 3);
            var game = Pool.Get<Game>();
            Assert.Equal(GameState.Prepare, game.gameState);
            Assert.NotNull(game.mainPlayer);
            Assert.NotNull(game.stageManager);
            Assert.Equal(game.stageManager!.StartSlotCount, game.listBasePlayer.Count);
            Assert.Same(game.mainPlayer, game.listBasePlayer[0]);
            Assert.Equal(1, Pool.Get<PlayerSecret>().level);
            Assert.Same(Pool.Get<GamePlayGroup>().mainCamera, CameraHelper.MainCam);

            float startZ = game.mainTrans!.Position.Z;
            pointer.Held = true;
            Rt.StepFrames(2);
            Assert.Equal(GameState.Playing, game.gameState);
            Rt.StepFrames(120);
            Assert.True(game.mainTrans.Position.Z > startZ + 2f, $"the held finger runs the player's racer down the course (from z {startZ} to {game.mainTrans.Position.Z})");
            var rig = Pool.Get<GamePlayGroup>().cameraTrans!;
            Assert.True(rig.Position.Z > startZ + 2f, "the camera rig follows");
        }
        finally
        {
            Input.Source = old;
            Input.Reset();
        }
    }
}
