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

    /// <summary>The runtime's queues.</summary>
    private sealed class State
    {
        public Line[] Lines = new Line[256];
        public Box[] Boxes = new Box[64];
        public Sphere[] Spheres = new Sphere[64];
        public int LineCount, BoxCount, SphereCount;
        public bool Enabled = true;
        public int Dropped;
    }

    private static State S => EngineRuntime.FrameServices.Get<State>();

    /// <summary>When false every call is ignored (views switched off).</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>Items refused this frame because a queue was full.</summary>
    public static int Dropped => S.Dropped;

    public static int LineCount => S.LineCount;
    public static int BoxCount => S.BoxCount;
    public static int SphereCount => S.SphereCount;

    public static ReadOnlySpan<Line> Lines { get { var s = S; return new(s.Lines, 0, s.LineCount); } }
    public static ReadOnlySpan<Box> Boxes { get { var s = S; return new(s.Boxes, 0, s.BoxCount); } }
    public static ReadOnlySpan<Sphere> Spheres { get { var s = S; return new(s.Spheres, 0, s.SphereCount); } }

    public static void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        var s = S;
        if (!s.Enabled) return;
        if (!Reserve(s, ref s.Lines, s.LineCount, MaxLines)) return;
        s.Lines[s.LineCount++] = new Line { From = from, To = to, Color = color };
    }

    public static void DrawRay(Vector3 origin, Vector3 direction, Color color) => DrawLine(origin, origin + direction, color);

    public static void DrawWireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var s = S;
        if (!s.Enabled) return;
        if (!Reserve(s, ref s.Boxes, s.BoxCount, MaxShapes)) return;
        s.Boxes[s.BoxCount++] = new Box { Center = center, Size = size, Rotation = rotation, Color = color };
    }

    public static void DrawWireBox(Vector3 center, Vector3 size, Color color) => DrawWireBox(center, size, Quaternion.Identity, color);

    public static void DrawWireSphere(Vector3 center, float radius, Color color)
    {
        var s = S;
        if (!s.Enabled) return;
        if (!Reserve(s, ref s.Spheres, s.SphereCount, MaxShapes)) return;
        s.Spheres[s.SphereCount++] = new Sphere { Center = center, Radius = radius, Color = color };
    }

    /// <summary>Empties the queues; the host calls it once per frame after drawing (also without a window).</summary>
    public static void Clear()
    {
        var s = EngineRuntime.FrameServices.Get<State>();
        s.LineCount = s.BoxCount = s.SphereCount = 0;
        s.Dropped = 0;
    }

    private static bool Reserve<T>(State s, ref T[] items, int count, int max)
    {
        if (count < items.Length) return true;
        if (items.Length >= max)
        {
            s.Dropped++;
            return false;
        }
        // Grows only while warming up; a steady view reuses the same arrays every frame.
        Array.Resize(ref items, Math.Min(max, items.Length * 2));
        return true;
    }
}
