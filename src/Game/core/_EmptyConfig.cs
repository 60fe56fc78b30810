namespace TumbleDash.Game.Core;

/// <summary>The shape of a configuration asset: plain editor-set data fields.</summary>
public class _EmptyConfig
{
    public int configData;
}
