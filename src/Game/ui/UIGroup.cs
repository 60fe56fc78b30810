using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Shop;

namespace TumbleDash.Game.UI;

/// <summary>
/// The interface's scene references; stores itself in the <see cref="Pool"/>. A scene that brings no widget tree of
/// its own gets the game's standard screens built under this object (<see cref="ScreenLayout"/>).
/// </summary>
public sealed class UIGroup : Behaviour, IGroup
{
    public Canvas? canvas;
    public EventSystem? eventSystem;
    public CanvasScaler? canvasScaler;

    /// <summary>The shop panel, once the scene has one.</summary>
    public ShopManager? shopManager;

    public GamePlayUI? gamePlayUI;
    public UIGameOver? uiGameOver;
    public UIProgressBar? uiProgressBar;
    public RectTransform? bottomBannerWhiteBar;
    public RectTransform? bottomBannerWhiteBarIOS;
    public GameObject? shadowObj;
    public EffectCoinClaim? effectCoinClaim;
    public UIRating? uiRating;

    /// <summary>Avatar slots of the progress bar for the computer racers (when the screens are built here).</summary>
    public int avatarSlotCount = 14;

    /// <summary>Coin images of the coin-claim effect (when the screens are built here).</summary>
    public int effectCoinCount = 10;

    public void LocateGroup() => Pool.Set(this);

    /// <summary>Builds the standard screens unless the scene set its own.</summary>
    public void EnsureScreens()
    {
        if (gamePlayUI != null) return;
        ScreenLayout.Build(this);
    }
}
