using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A behaviour that only hosts routines.</summary>
public sealed class RoutineHost : Behaviour
{
}
