using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

/// <summary>
/// Stands in for the level builder: on "GamePlay.GAME_SPAWN" it puts a stage, the player's racer and
/// <see cref="AiCount"/> computer racers into the race record at once, and one frame later announces the level
/// and sets the race to Prepare, as the real builder does.
/// </summary>
public sealed class FakeSpawnController : Behaviour, IController, IEventListener
{
    public int AiCount = 3;
    public int Spawns;
    public List<int> SpawnedLevels = new();
    // Room for every event of a test, so recording them allocates nothing during a measured run.
    public readonly List<string> Events = new(4096);
    public readonly List<(string Name, EventParam Param, int Frame)> Received = new(4096);
    public static readonly CodePrefab MainPrefab = new("TestMain", p =>
    {
        var go = new GameObject("TestMain", p);
        new GameObject("Body", go.Transform);
        go.AddComponent<TestMainRacer>();
        return go;
    });
    public static readonly CodePrefab AiPrefab = new("TestAI", p => { var go = new GameObject("TestAI", p); go.AddComponent<TestAIRacer>(); return go; });
    public static readonly CodePrefab StagePrefab = new("TestStage", p =>
    {
        var go = new GameObject("TestStage", p);
        var target = new GameObject("Target", go.Transform);
        target.Transform.LocalPosition = new Vector3(0, 0, 200);
        go.AddComponent<TestStage>().targetPos = target.Transform;
        return go;
    });

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        Events.Add(gameEvent);
        Received.Add((gameEvent, param, GameTime.FrameCount));
        if (gameEvent != EventList.GamePlay.GAME_SPAWN) return;
        Spawns++;
        SpawnedLevels.Add(Pool.Get<PlayerSecret>().levelSpawn);
        var game = Pool.Get<Game>();
        var ui = Controllers.Get<UIController>();
        game.stageManager = TumbleDash.Game.Util.PrefabHelper.Clone<TestStage>(StagePrefab);
        var main = TumbleDash.Game.Util.PrefabHelper.Clone<TestMainRacer>(MainPrefab)!;
        main.Log = new RacerLog();
        main.Transform.Position = new Vector3(1, 0, 2);
        game.mainPlayer = main;
        game.mainTrans = main.Transform.GetChild(0);
        game.listBasePlayer.Add(main);
        ui?.AddPlayer(main, 0);
        for (int i = 0; i < AiCount; i++)
        {
            var ai = TumbleDash.Game.Util.PrefabHelper.Clone<TestAIRacer>(AiPrefab)!;
            ai.Log = new RacerLog();
            ui?.AddPlayer(ai, i);
            game.listBasePlayer.Add(ai);
        }
        StartCoroutine(InitDone());
    }

    private System.Collections.IEnumerator InitDone()
    {
        yield return null;
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        Pool.Get<Game>().gameState = GameState.Prepare;
    }
}
