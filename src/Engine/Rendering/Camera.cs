using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's +z.</summary>
public sealed class Camera : Behaviour
{
    [System.ComponentModel.DataAnnotations.Range(1.0, 179.0)]
    public float FieldOfView { get; set; } = 60f;
    [System.ComponentModel.DataAnnotations.Range(1e-4, 1e6)]
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundTop { get; set; } = new(0.45f, 0.7f, 0.95f);
    public Color BackgroundBottom { get; set; } = new(0.8f, 0.9f, 1f);
    /// <summary>Higher depth draws later; the main camera is the enabled one with the tag "MainCamera", else the first.</summary>
    public int Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.Cameras)
            {
                if (c.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;

    /// <summary>Row-vector view matrix of the left-handed world (camera looks along +z in view space).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }

    /// <summary>Screen pixel (x right, y down) of a world point; z is the distance along the view axis (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, ViewMatrix);
        float f = 1f / MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        if (MathF.Abs(v.Z) < 1e-6f) v.Z = 1e-6f;
        float ndcX = v.X * f / (Aspect * v.Z);
        float ndcY = v.Y * f / v.Z;
        return new Vector3((ndcX * 0.5f + 0.5f) * Screen.Width, (0.5f - ndcY * 0.5f) * Screen.Height, v.Z);
    }

    /// <summary>A world-space ray from the camera through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float f = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float ndcX = screen.X / Math.Max(1, Screen.Width) * 2f - 1f;
        float ndcY = 1f - screen.Y / Math.Max(1, Screen.Height) * 2f;
        var dirView = Vector3.Normalize(new Vector3(ndcX * f * Aspect, ndcY * f, 1f));
        return (Transform.Position, Vector3.Transform(dirView, Transform.Rotation));
    }

    /// <summary>The world point at <paramref name="depth"/> along the view axis under a screen pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (o, d) = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(d, Transform.Forward);
        return o + d * (screen.Z / MathF.Max(along, 1e-6f));
    }

    protected internal override void OnEnable() => RenderWorld.Cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Cameras.Remove(this);
}
