using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Core;

using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.UI;

/// <summary>
/// The popup asking the player to rate the game: rating sends the player to the game's store page, refusing records
/// the answer, closing leaves the offer open for the next rating level.
/// </summary>
public sealed class UIRating : Behaviour
{
    public const string EVENT_CLICK_LOVE_IT = "popup_rating_click_love_it";
    public const string EVENT_CLICK_NO_THANK = "popup_rating_click_no_thank";

    public Button m_BtnRate = null!, m_BtnNothanks = null!, m_BtnClose = null!;

    /// <summary>Where analytics events go (the screen controller wires the services in).</summary>
    public Action<string> pushEvent = static _ => { };

    /// <summary>Opens an address in the system's browser; replaced in tests.</summary>
    public Func<string, bool> openUrl = StorePage.OpenInBrowser;

    public void OnInit()
    {
        m_BtnRate.OnClick.AddListener(OnClickRate);
        m_BtnNothanks.OnClick.AddListener(OnClickNoThank);
        m_BtnClose.OnClick.AddListener(Hide);
    }

    public void OnClickRate()
    {
        pushEvent(EVENT_CLICK_LOVE_IT);
        Pool.Get<PlayerSecret>().haveAlreadyRate = true;
        string url = StorePage.Address(AppSettings.Current, Application.Identifier);
        if (!openUrl(url)) Log.Warning("Rating: the store page " + url + " could not be opened");
        Hide();
    }

    public void OnClickNoThank()
    {
        pushEvent(EVENT_CLICK_NO_THANK);
        Pool.Get<PlayerSecret>().haveAlreadyRate = true;
        Hide();
    }

    public void Hide() => GameObject.SetActive(false);
}
