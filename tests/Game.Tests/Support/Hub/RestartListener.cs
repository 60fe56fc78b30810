/*
 * Counts restart events heard once LocateController has put it in the controller registry. The
 * whole name is compared, so one that merely contains the restart name is not counted.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Tests.Support;

/// <summary>Restarts only on the exact restart event name.</summary>
public sealed class RestartListener : Behaviour, IController, IEventListener
{
    public int Restarts;
    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.GAME_RESTART) Restarts++;
    }
}
