/*
 * Stands in for a computer racer in race tests: lifecycle and crown calls go into a log, and the
 * per-frame hooks do nothing, so it moves only if a test moves it.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Race;

/// <summary>A computer racer as the race flow sees it.</summary>
public sealed class TestAIRacer : AIPlayer, IRaceRacer, IRacerTeardown
{
    public RacerLog Log = new();
    public float distance;
    public new bool IsMainPlayer => false;
    public new int Id => GameObject.InstanceId;
    /// <summary>
    /// Set by the test through the field. `new` hides the base property, so a read through an
    /// AIPlayer reference still gets the base value.
    /// </summary>
    public new float DistancePercent => distance;
    public new bool IsFall => false;
    public override void OnStart(Vector3 targetPos) => Log.Calls.Add($"start {targetPos.Z}");
    public override void OnUpdate(float deltaTime) { }
    public override void OnFixedUpdate(float deltaTime) { }
    public override void OnGameOver(bool isWin, int danceType) => Log.Calls.Add($"over {isWin} {danceType}");
    public new void SetSkin(SkinType skinType, int skinIndex) { }
    public new void SetActiveCrown(bool active) => Log.Calls.Add($"crown {active}");
    public new void OnUpRotateCrown() { }
    /// <summary>
    /// Logged before the object is destroyed; the log is a plain object, so a test can still read
    /// it afterwards.
    /// </summary>
    public override void OnPlayerDestroy() { Log.Calls.Add("destroy"); TumbleDash.Game.Util.PrefabHelper.Destroy(GameObject); }
}
