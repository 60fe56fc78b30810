using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Course.Obstacles;

/// <summary>
/// The stretch of floor that an obstacle's moving part sweeps, as a box in this object's local frame: while the
/// component is enabled, computer racers' path finding is meant to treat the box as blocked. Obstacles switch it
/// (at random on every initialisation, or with the part it belongs to); a navigation layer reads the enabled ones.
/// </summary>
public sealed class ObstacleBlocker : Behaviour
{
    /// <summary>Centre of the blocked box, local.</summary>
    public Vector3 Center;

    /// <summary>Full extent of the blocked box along each local axis.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>True when the world point lies inside the box (the enabled flag is not consulted).</summary>
    public bool Contains(Vector3 worldPoint)
    {
        Vector3 d = Vector3.Abs(Transform.InverseTransformPoint(worldPoint) - Center);
        Vector3 h = Size * 0.5f;
        return d.X <= h.X && d.Y <= h.Y && d.Z <= h.Z;
    }
}
