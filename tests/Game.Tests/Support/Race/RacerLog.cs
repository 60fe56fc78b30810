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

/// <summary>What a test racer was asked to do, in order.</summary>
public sealed class RacerLog
{
    public readonly List<string> Calls = new();
}
