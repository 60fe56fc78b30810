using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Analytics;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Applies the outcome of concluded A/B tests as fixed settings of the race record when the game starts, and reports
/// "AB_DEFAULT" once, on the first launch of a player in group 0 of the last configured test.
/// </summary>
public sealed class ABTestController : Behaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public const string EVENT_AB_DEFAULT = "AB_DEFAULT";

    private ServicesController? m_ServiceController;

    public void LocateController() => Controllers.Add(this);

    public void OnEventRaise(string gameEvent, EventParam param) { }

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake() => m_ServiceController = Controllers.Get<ServicesController>();

    public void BehaviourStart()
    {
        var svc = m_ServiceController;
        if (svc == null) return;
        var tests = svc.config.abTestConfigs;
        if (tests.Length == 0) return;

        var last = tests[^1];
        var player = Pool.Get<PlayerSecret>();
        if (svc.ABTest()?.GetValue(last.KeyName, 0) == 0 && !player.isLaunched)
        {
            player.isLaunched = true;
            svc.PushEvent(EVENT_AB_DEFAULT, 1f, null);
        }

        ResultAB20200515();
        ResultAB20200521();
        ResultAB20200603();
    }

    /// <summary>The shadow flag set, a random sky colour, and the lights' real-time shadows off (the drawn contact shadows stay).</summary>
    public void ResultAB20200515()
    {
        var game = Pool.Get<Game>();
        game.isDisableShadow = true;
        game.isRandomSkyColor = true;
        RenderWorld.ShadowsEnabled = false;
    }

    /// <summary>The ground keeps its colours, racers wear bracelets, the original obstacle layouts stay.</summary>
    public void ResultAB20200521()
    {
        var game = Pool.Get<Game>();
        game.isRandomGroundColor = false;
        game.isHaveBracelet = true;
        game.isHaveNewObs = false;
    }

    /// <summary>Haptic feedback is offered.</summary>
    public void ResultAB20200603() => Pool.Get<Game>().isHaveVibration = true;
}
