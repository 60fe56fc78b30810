using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A kind of <see cref="ProbeBase"/> with settings of its own.</summary>
public sealed class ProbeVariant : ProbeBase
{
    public int own;
    public Transform? other;
}
