using TumbleDash.Engine.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Ads;

/// <summary>
/// Settles the player's consent before any controller wakes. The hub hands it a callback that lets the game start;
/// with <see cref="waitForAccept"/> set the game waits until <see cref="Accept"/> is called (the accept button),
/// otherwise consent counts as settled at once.
/// </summary>
public class ConsentController : Behaviour
{
    /// <summary>Wait for the player's acceptance instead of settling at once.</summary>
    public bool waitForAccept;

    private Action? m_OnGetDone;

    /// <summary>The configuration the hub passed in (the services controller's), or null when none is registered.</summary>
    public ServicesConfig? Config { get; private set; }

    /// <summary>True while a start-up waits on this controller.</summary>
    public bool IsWaiting => m_OnGetDone != null;

    public void StartGetConsent(ServicesConfig? config, Action onGetDone)
    {
        Config = config;
        m_OnGetDone = onGetDone;
        if (!waitForAccept) Accept();
    }

    /// <summary>Settles consent: the waiting start-up continues (once).</summary>
    public void Accept()
    {
        var done = m_OnGetDone;
        m_OnGetDone = null;
        done?.Invoke();
    }
}
