using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;

namespace TumbleDash.Game.Racers;

/// <summary>Colours the trail on its object: <see cref="color"/> at the head, fading out to the tail.</summary>
public sealed class TrailTint : Behaviour
{
    public Color color = Color.White;

    protected override void Awake()
    {
        var trail = GetComponent<TrailRenderer>();
        if (trail != null) trail.Colors = ColorGradient.Linear(color, color.WithAlpha(0f));
    }
}
