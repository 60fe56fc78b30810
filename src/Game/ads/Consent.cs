using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Ads;

/// <summary>Settles the player's consent to personalised advertising.</summary>
public interface IConsentService
{
    /// <summary>Finds out whether the game may start without asking: true = yes.</summary>
    void CheckConsent(Action<bool> onConsentState);

    /// <summary>Consent was recorded on this machine.</summary>
    bool IsHaveConsent();

    /// <summary>Records consent.</summary>
    void SetAcceptConsent();
}

/// <summary>The consent record in the platform preferences (not the services' stores): the key exists once consent was given.</summary>
internal static class ConsentRecord
{
    public static bool Exists(string key) => PlayerPrefs.HasKey(key);

    public static void Accept(string key)
    {
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
    }
}

/// <summary>
/// Consent through the ad network: recorded consent settles it at once; otherwise the network is started with the
/// application key and its consent check decides: where consent rules do not apply, consent is recorded and the
/// game starts; where they apply (or it cannot tell), the player is asked.
/// </summary>
public sealed class ApplovinConsentModule : IConsentService
{
    public const string IS_ACCEPT_CONSENT = "IS_ACCEPT_CONSENT";

    /// <summary>Not used: consent needs only the application key.</summary>
    public ApplovinModule? m_ApplovinModule;
    public AdsConfig m_ApplovinConfig = new();
    private Action<bool>? m_OnConsentState;
    private readonly IAdNetworkKit m_Kit;

    public ApplovinConsentModule() : this(AdNetwork.Current) { }

    public ApplovinConsentModule(IAdNetworkKit kit) => m_Kit = kit;

    public void Init(AdsConfig adsConfig) => m_ApplovinConfig = adsConfig;

    public void CheckConsent(Action<bool> onConsentState)
    {
        if (IsHaveConsent())
        {
            onConsentState(true);
            return;
        }
        var ids = OperatingSystem.IsAndroid() ? m_ApplovinConfig.android : m_ApplovinConfig.ios;
        ids.appID = ids.appID?.Trim() ?? "";
        m_OnConsentState = onConsentState;
        if (string.IsNullOrEmpty(ids.appID))
        {
            Log.Error("Applovin ID null, cannot init SDK for Consent");
            onConsentState(false);
            return;
        }
        m_Kit.Initialized += OnKitInitialized;
        m_Kit.SetApplicationKey(ids.appID);
        m_Kit.Initialize();
    }

    // The report comes on the kit's thread: it is taken once, and answered on the main thread.
    private void OnKitInitialized()
    {
        m_Kit.Initialized -= OnKitInitialized;
        MainThreadDispatcher.Enqueue(OnInitialized);
    }

    private void OnInitialized()
    {
        var done = m_OnConsentState;
        m_OnConsentState = null;
        if (done == null) return;
        if ((int)m_Kit.ConsentDialogState > 1)
        {
            SetAcceptConsent();
            done(true);
            return;
        }
        done(false);
    }

    public bool IsHaveConsent() => ConsentRecord.Exists(IS_ACCEPT_CONSENT);

    public void SetAcceptConsent() => ConsentRecord.Accept(IS_ACCEPT_CONSENT);
}

/// <summary>Consent inside the editor: recorded consent lets the game start; otherwise the panel asks, once.</summary>
public sealed class ConsentMock : IConsentService
{
    public const string IS_ACCEPT_CONSENT = "IS_ACCEPT_CONSENT";

    public void CheckConsent(Action<bool> onConsentState) => onConsentState(IsHaveConsent());

    public bool IsHaveConsent() => ConsentRecord.Exists(IS_ACCEPT_CONSENT);

    public void SetAcceptConsent() => ConsentRecord.Accept(IS_ACCEPT_CONSENT);
}
