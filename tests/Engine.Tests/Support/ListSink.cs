using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tests.Support;

internal sealed class ListSink : ILogSink
{
    public readonly List<string> Lines = new();
    public void Write(LogType type, string message) => Lines.Add(message);
}
