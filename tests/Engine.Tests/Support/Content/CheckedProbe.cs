using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A component with its own content check: <c>low</c> may not exceed <c>high</c>, and <c>part</c> names an
/// object below it. Its reference <c>link</c> must still be unset when it is checked.</summary>
public sealed class CheckedProbe : Behaviour, IContentChecked
{
    public int low, high;
    public string part = "Hand";
    public Transform? link;

    public void CheckContent(ContentCheck check)
    {
        if (high < low) check.Error(nameof(high), $"{high} lies below low ({low})");
        if (!check.HasObjectBelow(part)) check.Error(nameof(part), $"no object \"{part}\" below");
        if (link != null) check.Error(nameof(link), "set before the objects are built");
    }
}
