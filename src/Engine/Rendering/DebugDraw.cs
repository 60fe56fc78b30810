using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

/// <summary>
/// Lines, wire boxes and wire spheres queued by game or engine code during a frame (physics and navigation views)
/// and drawn by the renderer on top of the scene; the queue is cleared at the end of every frame. Capacities are
/// bounded so a forgotten call in a loop cannot grow memory without end.
/// </summary>
public static class DebugDraw
{
    /// <summary>A line segment in world space.</summary>
    public struct Line
    {
        public Vector3 From, To;
        public Color Color;
    }

    /// <summary>A wire box: centre, full size and rotation in world space.</summary>
    public struct Box
    {
        public Vector3 Center, Size;
        public Quaternion Rotation;
        public Color Color;
    }

    /// <summary>A wire sphere drawn as three great circles.</summary>
    public struct Sphere
    {
        public Vector3 Center;
        public float Radius;
        public Color Color;
    }

    public const int MaxLines = 65536;
    public const int MaxShapes = 8192;

    private static Line[] s_Lines = new Line[256];
    private static Box[] s_Boxes = new Box[64];
    private static Sphere[] s_Spheres = new Sphere[64];
    private static int s_LineCount, s_BoxCount, s_SphereCount;

    /// <summary>When false every call is ignored (views switched off).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Items refused this frame because a queue was full.</summary>
    public static int Dropped { get; private set; }

    public static int LineCount => s_LineCount;
    public static int BoxCount => s_BoxCount;
    public static int SphereCount => s_SphereCount;

    public static ReadOnlySpan<Line> Lines => new(s_Lines, 0, s_LineCount);
    public static ReadOnlySpan<Box> Boxes => new(s_Boxes, 0, s_BoxCount);
    public static ReadOnlySpan<Sphere> Spheres => new(s_Spheres, 0, s_SphereCount);

    public static void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (!Enabled) return;
        if (!Reserve(ref s_Lines, s_LineCount, MaxLines)) return;
        s_Lines[s_LineCount++] = new Line { From = from, To = to, Color = color };
    }

    public static void DrawRay(Vector3 origin, Vector3 direction, Color color) => DrawLine(origin, origin + direction, color);

    public static void DrawWireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        if (!Enabled) return;
        if (!Reserve(ref s_Boxes, s_BoxCount, MaxShapes)) return;
        s_Boxes[s_BoxCount++] = new Box { Center = center, Size = size, Rotation = rotation, Color = color };
    }

    public static void DrawWireBox(Vector3 center, Vector3 size, Color color) => DrawWireBox(center, size, Quaternion.Identity, color);

    public static void DrawWireSphere(Vector3 center, float radius, Color color)
    {
        if (!Enabled) return;
        if (!Reserve(ref s_Spheres, s_SphereCount, MaxShapes)) return;
        s_Spheres[s_SphereCount++] = new Sphere { Center = center, Radius = radius, Color = color };
    }

    /// <summary>Empties the queues; the host calls it once per frame after drawing (also without a window).</summary>
    public static void Clear()
    {
        s_LineCount = s_BoxCount = s_SphereCount = 0;
        Dropped = 0;
    }

    private static bool Reserve<T>(ref T[] items, int count, int max)
    {
        if (count < items.Length) return true;
        if (items.Length >= max)
        {
            Dropped++;
            return false;
        }
        // Grows only while warming up; a steady view reuses the same arrays every frame.
        Array.Resize(ref items, Math.Min(max, items.Length * 2));
        return true;
    }
}
