/*
 * Adds the light to RenderWorld.Lights on enable and removes it on disable, so the two must stay
 * paired; Direction follows the transform at each read.
 */
using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Rendering;

/// <summary>A directional light shining along its transform's +z.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Lights.Remove(this);
}
