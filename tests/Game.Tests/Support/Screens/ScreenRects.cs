using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.Tests.Support;

/// <summary>Finding a panel's rectangles by name and checking that they lie on the screen.</summary>
internal static class ScreenRects
{
    /// <summary>The rectangle of the first object named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static RectTransform FindRect(Component root, string name)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.Name == name) return t.GameObject.GetComponent<RectTransform>()!;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        throw new InvalidOperationException("no " + name);
    }

    /// <summary>Fails unless <paramref name="r"/> lies wholly on a screen of the given size.</summary>
    public static void AssertInside(ScreenRect r, int width, int height)
    {
        Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{r.X},{r.Y} {r.Width}x{r.Height} lies outside {width}x{height}");
    }
}
