/*
 * Log sink that keeps message texts in order and drops their type.
 */
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

internal sealed class ListSink : ILogSink
{
    public readonly List<string> Lines = new();
    public void Write(LogType type, string message) => Lines.Add(message);
}
