/*
 * Does a little arithmetic in each per-frame callback and, with raiseEachFrame set, raises an
 * event that it also listens for. BehaviourAwake has to come first, as it builds the parameter the
 * update sends.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A controller doing the small per-frame work real ones do, through every per-frame path of the hub.</summary>
public sealed class BusyController : Behaviour, IController, IEventAwake, IEventUpdate, IEventFixedUpdate,
    IEventLateUpdate, IEventListener
{
    public const string TICK = "GamePlay.TEST_TICK";
    public bool raiseEachFrame;
    public float sum;
    public int heard;
    private EventParam m_Param;

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;
    /// <summary>
    /// Built once and reused, so the update creates no new parameter each frame.
    /// </summary>
    public void BehaviourAwake() => m_Param = new EventParam(this, 3);

    public void BehaviourUpdate(float deltaTime)
    {
        sum += deltaTime;
        if (raiseEachFrame) EventController.RaiseEvent(TICK, m_Param);
    }

    public void BehaviourFixedUpdate(float deltaTime) => sum += deltaTime;
    /// <summary>
    /// Cancels the update's share: with one update, one fixed step and one late update of 0.02
    /// each, sum grows by 0.02.
    /// </summary>
    public void BehaviourLateUpdate(float deltaTime) => sum -= deltaTime;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == TICK && param.p0 is int) heard++;
    }
}
