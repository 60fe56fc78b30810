using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>Stands for the race: counts presses the UI did not take.</summary>
internal sealed class RaceProbe : Behaviour
{
    public int Presses;
    protected internal override void Update()
    {
        if (Input.PointerDown && !Input.PointerCapturedByUI) Presses++;
    }
}
