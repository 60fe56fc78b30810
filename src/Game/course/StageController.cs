using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Drives the course: every frame of a built level (waiting for the start or racing) it updates every course
/// object and then lets each swap the parts the player's racer has passed to the see-through material. It also
/// records door passages and eliminates the racers left behind a door row once every door of that row has shut.
/// </summary>
public sealed class StageController : Behaviour, IController, IEventAwake, IEventUpdate, IEventListener
{
    private static readonly object s_False;

    // Boxed once when the controller type is first used (the hub's load), not when the first door row eliminates the
    // player's racer in a race frame, as a field initialiser alone would allow.
    static StageController() => s_False = false;

    public Game? m_Game;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake() => m_Game = Pool.Get<Game>();

    public void BehaviourUpdate(float deltaTime)
    {
        var game = m_Game!;
        if (game.gameState != GameState.Playing && game.gameState != GameState.Prepare) return;

        var list = game.listBaseComponent;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null) c.OnUpdate(deltaTime);
        }

        // Without a player's racer nothing has been passed yet.
        var main = game.mainPlayer;
        if (main == null || main.trans == null) return;
        float z = main.trans.Position.Z;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null) c.CheckXRay(z);
        }
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.GAME_PLAYER_PASS_DOOR:
                OnPassDoor((BasePlayer)param.sender!, (BoxCollider?)param.p0);
                break;
            case EventList.GamePlay.GAME_CHECK_GAME_OVER:
                OnCheckGameOver((int)param.p0!);
                break;
        }
    }

    /// <summary>A racer has left a door's pass check beyond the door: it records the row and the door starts shutting.</summary>
    private void OnPassDoor(BasePlayer racer, BoxCollider? collider)
    {
        var doors = m_Game!.doorManager;
        if (doors == null || collider == null)
        {
            Log.Error($"door passage by \"{racer.Name}\" on a stage without door rows or through a trigger that is no box collider");
            return;
        }
        int wall = doors.GetWall(collider);
        if (wall == DoorManager.NO_WALL)
        {
            Log.Error($"door passage by \"{racer.Name}\" through \"{collider.Name}\", which is no door's pass check");
            return;
        }
        racer.currentWall = wall;
        SetCloseDoor(collider);
    }

    /// <summary>The door whose pass check is <paramref name="collider"/> starts shutting, unless it has already shut.</summary>
    public void SetCloseDoor(Collider collider) => m_Game!.doorManager?.SetCloseDoor(collider);

    /// <summary>
    /// Once every door of row <paramref name="wall"/> has shut, every racer still behind it is out: a computer racer
    /// stops where it is; for the player's racer the race is lost.
    /// </summary>
    public void OnCheckGameOver(int wall)
    {
        var game = m_Game!;
        var doors = game.doorManager;
        if (doors == null || !doors.IsAllDoorClosed(wall)) return;

        var racers = game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (racer == null || racer.currentWall <= wall) continue;
            if (racer.isMainPlayer) EventController.RaiseEvent(EventList.GamePlay.GAME_OVER, new EventParam(this, s_False));
            else racer.OnGameOver(false, 0);
        }
    }
}
