using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Demos;

/// <summary>Builds the drawn-only shapes the code demos are made of.</summary>
internal static class DemoShapes
{
    /// <summary>An object drawing <paramref name="kind"/> with <paramref name="material"/>, placed in its parent's space.</summary>
    public static GameObject Shape(PrimitiveMesh kind, string name, Vector3 localPosition, Vector3 scale, Material material,
        Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = kind;
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// A shape on <paramref name="layer"/> placed at the world <paramref name="position"/> (under
    /// <paramref name="parent"/> when given), scaled to <paramref name="size"/>: a cube unless <paramref name="shape"/> says otherwise.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, Material material, int layer = 0, Transform? parent = null,
        PrimitiveMesh shape = PrimitiveMesh.Cube)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = shape;
        r.SharedMaterial = material;
        return go;
    }
}
