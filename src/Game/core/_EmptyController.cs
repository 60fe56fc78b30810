using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Core;

/// <summary>The shape every controller follows: registers itself, wakes, starts and listens through the hub.</summary>
public class _EmptyController : Behaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.NONE) Log.Info("event none");
    }

    public void BehaviourAwake() { }

    public void BehaviourStart() { }
}
