using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Core;

/// <summary>The shape of a scene group: holds scene references and stores itself in the <see cref="Pool"/>.</summary>
public class _EmptyGroup : Behaviour, IGroup
{
    public Transform? root;

    public void LocateGroup() => Pool.Set(this);
}
