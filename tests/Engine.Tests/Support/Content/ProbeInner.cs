/*
 * Plain nested object, not a component, held by ContentProbe's inner field.
 */
namespace TumbleDash.Engine.Tests.Support;

public sealed class ProbeInner
{
    public int count;
    public string label = "";
}
