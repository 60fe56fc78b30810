using TumbleDash.Engine.Settings;
using System.Diagnostics;
using TumbleDash.Engine.Core;


namespace TumbleDash.Game.UI;

/// <summary>
/// The game's page in a store, opened by the rating popup. A desktop has no handler for the phone stores' own
/// address scheme, so the page is a web address from the settings, with "{id}" standing for the application's
/// identifier. Only http and https addresses are opened, and the browser is started directly, never through a shell.
/// </summary>
public static class StorePage
{
    public const string SETTING = "storePage.url";
    public const string DEFAULT_URL = "https://tumbledash.net/app/{id}";

    /// <summary>The store page's address for <paramref name="identifier"/>, as the settings give it.</summary>
    public static string Address(SettingsStore settings, string identifier)
    {
        string template = settings.GetString(SETTING, DEFAULT_URL);
        return template.Replace("{id}", Uri.EscapeDataString(identifier), StringComparison.Ordinal);
    }

    /// <summary>True for an absolute http or https address with a host: the only kind this game hands to a browser.</summary>
    public static bool IsSafeWebAddress(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens a safe web address in the system browser; anything else is refused and logged.</summary>
    public static bool OpenInBrowser(string url)
    {
        if (!IsSafeWebAddress(url, out var uri))
        {
            Log.Warning("Refused to open " + Log.Quote(url) + ": only http and https addresses are opened");
            return false;
        }
        string address = uri!.AbsoluteUri;
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32.exe";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        psi.ArgumentList.Add(address);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not start the browser for " + address + ": " + ex.Message);
            return false;
        }
    }
}
