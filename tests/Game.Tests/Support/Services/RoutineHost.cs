using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Time;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A behaviour that only hosts routines.</summary>
public sealed class RoutineHost : Behaviour
{
}
