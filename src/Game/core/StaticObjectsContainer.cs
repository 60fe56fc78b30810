using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Core;

/// <summary>
/// Holds controllers that belong to every scene: the first container the hub meets survives scene loads, and the
/// controllers below <see cref="staticControllersParent"/> are collected before the hub's own.
/// </summary>
public sealed class StaticObjectsContainer : Behaviour
{
    public Transform? staticControllersParent;
}
