using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>An abstract component a template declares with its shared settings, for its variants to replace.</summary>
public abstract class ProbeBase : Behaviour
{
    public int shared;
    public Transform? link;
}
