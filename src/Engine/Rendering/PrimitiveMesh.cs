using System.Numerics;

namespace TumbleDash.Engine.Rendering;

/// <summary>
/// Built-in meshes, all centred on the origin: a unit cube; a sphere of diameter 1; a cylinder of diameter 1 and
/// height 1 along y; a capsule of diameter 1 and height 2 along y; a 1 x 1 plane in xz facing +y; a 1 x 1 quad in
/// xy facing -z; a cone of base diameter 1 and height 1 along +y.
/// </summary>
public enum PrimitiveMesh
{
    None,
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
    Cone,
}
