using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>
/// The runtime the effects tests step: a manual clock, and frames up to a second long taken whole (the default delta
/// clamp would cut longer frames to 0.1 s).
/// </summary>
internal static class EffectsRuntime
{
    public static EngineRuntime Create() => new(new ManualClock()) { MaximumDeltaTime = 1f };
}
