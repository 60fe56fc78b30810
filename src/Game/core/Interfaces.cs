namespace TumbleDash.Game.Core;

/// <summary>A controller registers itself in <see cref="Controllers"/> when the hub locates it.</summary>
public interface IController
{
    void LocateController();
}

/// <summary>Anything the hub dispatches to: answers whether its scene object's own active flag is set.</summary>
public interface IEventBehaviour
{
    bool IsActive();
}

public interface IEventAwake : IEventBehaviour
{
    void BehaviourAwake();
}

public interface IEventStart : IEventBehaviour
{
    void BehaviourStart();
}

public interface IEventUpdate : IEventBehaviour
{
    void BehaviourUpdate(float deltaTime);
}

public interface IEventFixedUpdate : IEventBehaviour
{
    void BehaviourFixedUpdate(float deltaTime);
}

public interface IEventLateUpdate : IEventBehaviour
{
    void BehaviourLateUpdate(float deltaTime);
}

public interface IEventPauseApp : IEventBehaviour
{
    void BehaviourPauseApp(bool isPause);
}

public interface IEventQuitApp : IEventBehaviour
{
    void BehaviourQuitApp();
}

public interface IEventListener : IEventBehaviour
{
    void OnEventRaise(string gameEvent, EventParam param);
}

/// <summary>A scene group stores itself in the <see cref="Pool"/> under its own type.</summary>
public interface IGroup
{
    void LocateGroup();
}
