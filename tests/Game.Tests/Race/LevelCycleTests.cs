using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Tests.Race;

using Game = TumbleDash.Game.Race.Game;

/// <summary>Levels built one after another on the real game scene leave nothing behind.</summary>
public class LevelCycleTests : GameSceneTestBase
{
    private void NextLevel(PlayerSecret player, int levelSpawn)
    {
        player.levelSpawn = levelSpawn;
        EventController.RaiseEvent(EventList.GamePlay.GAME_RESTART, EventParam.Empty);
        var game = Pool.Get<Game>();
        for (int i = 0; i < 10 && (i < 2 || game.gameState != GameState.Prepare); i++) Rt.StepFrame(1f / 60f);
        Assert.Equal(GameState.Prepare, game.gameState);
    }

    [Fact]
    public void Building_every_level_again_and_again_keeps_the_live_objects_and_renderers_level()
    {
        Play(Repo.Content, 3);
        var player = Pool.Get<PlayerSecret>();
        int levels = Pool.Get<GameConfig>().listLevelConfig.Count;
        var stages = new HashSet<string>();

        // The first round takes every pool's instances out once; later rounds must only reuse them. Every level is
        // built from the same random state in every round, so it draws the same start slots and skins and the same
        // renderers show at the end of a round. (Reseeding once a round is not enough: the stadium's crowd draws
        // its members' lifts and speeds at its first set-up only, so in the first round every level after it
        // drew from a different point of the sequence, and whether the skins happened to have as many parts was
        // luck.)
        for (int l = 1; l <= levels; l++)
        {
            EngineRandom.InitState(17 + l);
            NextLevel(player, l);
            stages.Add(Pool.Get<Game>().stageManager!.GameObject.Name);
        }
        var afterFirst = Rt.CountLiveObjects();
        var after = afterFirst;
        for (int round = 0; round < 3; round++)
        {
            for (int l = 1; l <= levels; l++)
            {
                EngineRandom.InitState(17 + l);
                NextLevel(player, l);
            }
            after = Rt.CountLiveObjects();
        }

        Assert.True(stages.Count >= 2, "the level list spans several stages");
        Assert.Equal(afterFirst, after);
    }
}
