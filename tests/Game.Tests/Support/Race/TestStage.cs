namespace TumbleDash.Game.Tests.Support;

/// <summary>A bare stage: its target marker at z 200, counting its tear-downs.</summary>
public sealed class TestStage : TumbleDash.Game.Course.StageManager
{
    public int destroyed;
    public override void OnDestroyObject() { destroyed++; base.OnDestroyObject(); }
}
