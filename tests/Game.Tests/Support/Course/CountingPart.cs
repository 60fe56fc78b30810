using TumbleDash.Game.Course;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A stage part that counts its initialisations.</summary>
public sealed class CountingPart : BaseComponent
{
    public int Inits;

    public override void OnInit()
    {
        base.OnInit();
        Inits++;
    }
}
