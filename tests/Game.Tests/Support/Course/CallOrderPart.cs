using TumbleDash.Game.Course;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A course object that writes down the order of its frame calls and the z it was handed.</summary>
public sealed class CallOrderPart : BaseComponent
{
    public readonly List<string> Calls = new();
    public override void OnUpdate(float deltaTime) => Calls.Add("update");
    public override void CheckXRay(float posZMainPlayer) => Calls.Add("xray " + posZMainPlayer);
}
