using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A configuration asset for the loader's tests.</summary>
public sealed class ProbeConfig
{
    public int level;
    public ProbeConfig? next;
    public Prefab? prefab;
    public List<string> tags = new();
}
