/*
 * Coroutine that logs the frame number before and after one wait, so the difference tells how many
 * frames it took.
 */
using System.Collections;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

public sealed class Routine : Behaviour
{
    public readonly List<(string What, int Frame)> Log = new();
    public IEnumerator Run(Func<object?> wait, string name)
    {
        Log.Add((name + ".begin", GameTime.FrameCount));
        // The factory runs only when the coroutine gets here, not when Run is called.
        yield return wait();
        Log.Add((name + ".end", GameTime.FrameCount));
    }
}
