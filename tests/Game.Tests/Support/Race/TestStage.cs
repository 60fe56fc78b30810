using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

/// <summary>A bare stage: its target marker at z 200, counting its tear-downs.</summary>
public sealed class TestStage : TumbleDash.Game.Course.StageManager
{
    public int destroyed;
    public override void OnDestroyObject() { destroyed++; base.OnDestroyObject(); }
}
