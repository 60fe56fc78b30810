using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Support;

using Game = TumbleDash.Game.Race.Game;

/// <summary>A course object that writes down the order of its frame calls and the z it was handed.</summary>
public sealed class CallOrderPart : BaseComponent
{
    public readonly List<string> Calls = new();
    public override void OnUpdate(float deltaTime) => Calls.Add("update");
    public override void CheckXRay(float posZMainPlayer) => Calls.Add("xray " + posZMainPlayer);
}
