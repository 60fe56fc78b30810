/*
 * Writes awake, start, pause, quit and event callbacks to Calls as text that begins with Id, such
 * as "a.Awake", while the three per-frame callbacks only raise counters. Probes made by
 * HubTestBase.Child share the fixture's list, so it shows their order relative to each other.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A controller that takes every callback the hub offers and writes each one down.</summary>
public class Probe : Behaviour, IController, IEventAwake, IEventStart, IEventUpdate, IEventFixedUpdate,
    IEventLateUpdate, IEventPauseApp, IEventQuitApp, IEventListener
{
    public string Id = "";
    public List<string> Calls = new();
    public bool Located;
    public int Updates, FixedUpdates, LateUpdates;
    public Action<string, EventParam>? OnEvent;

    public void LocateController()
    {
        Located = true;
        Controllers.Add(this);
    }

    public bool IsActive() => GameObject.ActiveSelf;
    public void BehaviourAwake() => Calls.Add(Id + ".Awake");
    public void BehaviourStart() => Calls.Add(Id + ".Start");
    public void BehaviourUpdate(float deltaTime) => Updates++;
    public void BehaviourFixedUpdate(float deltaTime) => FixedUpdates++;
    public void BehaviourLateUpdate(float deltaTime) => LateUpdates++;
    public void BehaviourPauseApp(bool isPause) => Calls.Add(Id + ".Pause(" + isPause + ")");
    public void BehaviourQuitApp() => Calls.Add(Id + ".Quit");

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        // Recorded before OnEvent runs, so an event the handler raises in turn is listed after the
        // one that caused it.
        Calls.Add(Id + ":" + gameEvent);
        OnEvent?.Invoke(gameEvent, param);
    }
}
