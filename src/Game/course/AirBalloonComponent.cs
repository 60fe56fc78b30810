using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Game.Course;

/// <summary>
/// Balloons drifting inside a box: each flies at its own speed toward a random point of the box and, on arrival,
/// picks the next one. The box is the world bounding box of <see cref="m_Bound"/>.
/// </summary>
public sealed class AirBalloonComponent : BaseComponent
{
    public const float MIN_SPEED = 1.5f, MAX_SPEED = 3f;

    public List<Transform> m_ListTransAirBalloon = new();
    public BoxCollider? m_Bound;

    public readonly List<Vector3> m_ListPosTarget = new();
    public readonly List<float> m_ListSpeed = new();
    public int m_Count;

    public override void OnInit()
    {
        base.OnInit();
        m_Count = m_ListTransAirBalloon.Count;
        m_ListPosTarget.Clear();
        m_ListSpeed.Clear();
        for (int i = 0; i < m_Count; i++)
        {
            m_ListTransAirBalloon[i].LocalPosition = GetRandomPos();
            m_ListPosTarget.Add(GetRandomPos());
            m_ListSpeed.Add(EngineRandom.Range(MIN_SPEED, MAX_SPEED));
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        for (int i = 0; i < m_Count; i++)
        {
            var balloon = m_ListTransAirBalloon[i];
            Vector3 p = MoveTowards(balloon.LocalPosition, m_ListPosTarget[i], m_ListSpeed[i] * deltaTime);
            balloon.LocalPosition = p;
            if (p == m_ListPosTarget[i]) m_ListPosTarget[i] = GetRandomPos();
        }
    }

    /// <summary>The balloons and the crowd stay with their stage: the stage goes back to its pool as a whole.</summary>
    public override void OnDestroyObject()
    {
    }

    /// <summary>A random point of the flight volume (x, then y, then z drawn), in this component's local space.</summary>
    public Vector3 GetRandomPos()
    {
        var (min, max) = WorldBounds(m_Bound);
        var world = new Vector3(EngineRandom.Range(min.X, max.X), EngineRandom.Range(min.Y, max.Y), EngineRandom.Range(min.Z, max.Z));
        return Transform.InverseTransformPoint(world);
    }

    /// <summary>The world axis-aligned box around a box collider; a point at this object without one.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds(BoxCollider? box)
    {
        if (box == null) return (Transform.Position, Transform.Position);
        var m = box.Transform.LocalToWorldMatrix;
        Vector3 h = box.Size * 0.5f;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = box.Center + new Vector3((c & 1) == 0 ? -h.X : h.X, (c & 2) == 0 ? -h.Y : h.Y, (c & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>From <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="step"/>, landing exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        Vector3 d = to - from;
        float len = d.Length();
        if (len <= step || len == 0f) return to;
        return from + d / len * step;
    }
}
