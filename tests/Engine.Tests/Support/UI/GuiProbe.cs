/*
 * Forwards each OnGui call to the delegate a test supplies.
 */
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tests.Support;

internal sealed class GuiProbe(Action onGui) : IGuiHandler
{
    public void OnGui() => onGui();
}
