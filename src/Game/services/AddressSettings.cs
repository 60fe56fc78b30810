using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Sdk;
using TumbleDash.Game.Time;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Services;

/// <summary>
/// The settings that hold addresses, checked once when the settings are loaded: each one that is not a web address
/// the game would use (http or https with a host; the remote configuration may also name a local file) is reported by
/// its name and file. The places that use an address refuse it again at use, so a bad value never reaches a browser
/// or a request; the check makes the mistake visible at start instead of when a player presses a button.
/// </summary>
public static class AddressSettings
{
    private readonly record struct Address(string Key, string Default, bool LocalFileAllowed);

    private static readonly Address[] s_Addresses =
    [
        new(TimeServerModule.HOST_SETTING, TimeServerModule.DEFAULT_HOST, false),
        new(StorePage.SETTING, StorePage.DEFAULT_URL, false),
        new(ConsentController.PRIVACY_POLICY_SETTING, ConsentController.DEFAULT_PRIVACY_POLICY_URL, false),
        new(StandInKits.REMOTE_URL_SETTING, "", true),
    ];

    /// <summary>Reports every address setting that holds no usable address; returns how many were reported.</summary>
    public static int Check(SettingsStore settings)
    {
        int bad = 0;
        foreach (var a in s_Addresses)
        {
            if (!settings.Contains(a.Key)) continue;
            string value = settings.GetString(a.Key, a.Default);
            // An empty remote-configuration address means "none": the stand-in then serves no remote values.
            if (value.Length == 0 && a.LocalFileAllowed) continue;
            string candidate = a.Key == StorePage.SETTING ? value.Replace("{id}", Application.Identifier, StringComparison.Ordinal) : value;
            if (StorePage.IsSafeWebAddress(candidate, out _) || (a.LocalFileAllowed && IsLocalFile(candidate))) continue;
            bad++;
            settings.Report(a.Key, $"Settings: {settings.SourceOf(a.Key)}: field \"{a.Key}\" holds {Log.Quote(value)}, which is not an http or https address"
                + (a.LocalFileAllowed ? " nor a local file" : "") + "; it will not be used.");
        }
        return bad;
    }

    private static bool IsLocalFile(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)) return value.IndexOfAny(Path.GetInvalidPathChars()) < 0;
        return uri.IsFile;
    }
}
