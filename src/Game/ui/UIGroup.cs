using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.UI;

/// <summary>The shop panel as the screen controller refreshes it.</summary>
public interface IShopPanel
{
    void OnUpdateValueItemShop(PlayerSecret playerSecret);
}

/// <summary>The interface's scene references; stores itself in the <see cref="Pool"/>.</summary>
public sealed class UIGroup : Behaviour, IGroup
{
    /// <summary>The shop panel, once the scene has one.</summary>
    public IShopPanel? shopManager;

    /// <summary>Avatar slots of the progress bar for the computer racers.</summary>
    public int avatarSlotCount = 14;

    public void LocateGroup() => Pool.Set(this);
}
