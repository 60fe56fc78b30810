/*
 * Stands in for the player's racer in race tests: the test sets its progress, fall state and input
 * by hand, and the calls that matter to the race flow are logged in order. The update hooks are
 * empty, so no movement or physics code of the base class runs from them.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Race;

/// <summary>The player's racer as the race flow sees it, writing down every call.</summary>
public sealed class TestMainRacer : MainPlayer, IRaceRacer, IMainRacerInput, IRacerTeardown
{
    public RacerLog Log = new();
    public float distance;
    public bool fallen;
    public new bool IsMainPlayer => true;
    public new int Id => GameObject.InstanceId;
    public new float DistancePercent => distance;
    public new bool IsFall => fallen;
    /// <summary>
    /// Plain storage that hides the base property: setting it here leaves the base class's own
    /// value unchanged.
    /// </summary>
    public new bool IsClickDown { get; set; }
    public new Vector3 TargetPos { get; set; }
    /// <summary>
    /// Keeps just the z of the target, so a target at z 200 is logged as "start 200".
    /// </summary>
    public override void OnStart(Vector3 targetPos) => Log.Calls.Add($"start {targetPos.Z}");
    public override void OnUpdate(float deltaTime) { }
    public override void OnFixedUpdate(float deltaTime) { }
    public override void OnGameOver(bool isWin, int danceType) => Log.Calls.Add($"over {isWin} {danceType}");
    public new void SetSkin(SkinType skinType, int skinIndex) => Log.Calls.Add($"skin {skinType} {skinIndex}");
    public new void SetActiveCrown(bool active) => Log.Calls.Add($"crown {active}");
    public new void OnUpRotateCrown() { }
    public override void OnPlayerDestroy() { Log.Calls.Add("destroy"); TumbleDash.Game.Util.PrefabHelper.Destroy(GameObject); }
}
