using Newtonsoft.Json;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Race;

namespace TumbleDash.App.Tests.Support;

/// <summary>Reads and writes the encrypted progress record in a data directory with the shipped settings.</summary>
internal static class StoredRecord
{
    private static void Use(string dataDir)
    {
        AppSettings.Use(new SettingsStore());
        SecurityPlayerPrefs.ResetSecrets();
        PlayerPrefs.Use(PrefsStore.Open(dataDir));
    }

    /// <summary>The progress record as the game left it, or null when none is stored.</summary>
    public static PlayerSecret? Read(string dataDir)
    {
        Use(dataDir);
        try
        {
            string json = SecurityPlayerPrefs.GetString(DataController.PLAYER_DATA_KEY, "");
            return json.Length == 0 ? null : JsonConvert.DeserializeObject<PlayerSecret>(json);
        }
        finally { PlayerPrefs.Use(null); }
    }

    /// <summary>Stores <paramref name="json"/> as the progress record, as a hostile user with the keys could.</summary>
    public static void Write(string dataDir, string json)
    {
        Directory.CreateDirectory(dataDir);
        Use(dataDir);
        try
        {
            SecurityPlayerPrefs.SetString(DataController.PLAYER_DATA_KEY, json);
            // A stored record comes from an earlier run, which passed the consent panel.
            PlayerPrefs.SetInt(TumbleDash.Game.Ads.ConsentMock.IS_ACCEPT_CONSENT, 1);
            Assert.True(PlayerPrefs.Save());
        }
        finally { PlayerPrefs.Use(null); }
    }
}
