/*
 * Loads the services' settings from JSON into plain objects and rejects content that later readers
 * could not use. FromContent builds the path, Load reads the text, and Parse deserialises it and
 * then runs Validate on the result. Parse and Validate signal bad content with FormatException,
 * which Load turns into a log entry and a default configuration; code that calls Parse directly
 * has to catch it. The public field names double as the JSON keys, so renaming a field changes the
 * file format. ServiceData is a separate record that this loading path does not touch.
 */
using Newtonsoft.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Time;

namespace TumbleDash.Game.Services;

/// <summary>The services' configuration asset: ids of outside services, A/B tests, remote keys and switches.</summary>
public sealed class ServicesConfig
{
    public const string FILE_NAME = "services.json";

    /// <summary>
    /// A key left out of the file keeps the value its field is initialised with here, so these
    /// initialisers are the defaults per field as well as for a missing file.
    /// </summary>
    public int bundleVersion;
    public ABTestConfig[] abTestConfigs = [];
    public bool IsTestNoAnalytic;
    public DailyMissionConfig[] dailyMissionConfigs = [];
    public bool IsNoAds;
    public bool IsEditorAdsLoaded;
    /// <summary>
    /// The JSON reader fills this existing object instead of replacing it, so a group that names
    /// only some of its fields keeps the defaults of the others. Arrays are different: a list in
    /// the file replaces the whole array.
    /// </summary>
    public AdsConfig AppodealConfig = new();
    public EcpmAdConfig[] EcpmAds = [];
    public EcpmAdConfig[] EcpmAdsWaterfall = [];
    public AdsConfig ApplovinConfig = new();
    public AdsConfig IronSourceConfig = new();
    public bool IapTestFree;
    public IapConfig IapConfig = new();
    public string DtaAppId = "";
    public string SecretKey = "";
    public bool IsLoginOldNick;
    public PlatformConfig kochavaConfig = new();
    public bool isTestRemoteConfig;
    public RemoteConfigData[] remoteConfigs = [];
    public string GDPR_KEY = "Gdpr";

    /// <summary>One id per mobile platform: the Android id on Android, the other id everywhere else.</summary>
    public sealed class PlatformConfig
    {
        public string androidID = "";
        public string iosID = "";
    }

    /// <summary>Reads content/services.json from the content directory.</summary>
    public static ServicesConfig FromContent() => Load(Path.Combine(Application.ContentDirectory, FILE_NAME));

    /// <summary>
    /// Reads a configuration file. A missing or bad file is reported (the file, the field and what was expected)
    /// and the built-in defaults are used, so the game still starts.
    /// </summary>
    public static ServicesConfig Load(string path)
    {
        // An absent file is only a warning, while one that exists but cannot be read or parsed is
        // logged as an error.
        if (!File.Exists(path))
        {
            Log.Warning($"Content: {path} not found; the services use their default configuration.");
            return new ServicesConfig();
        }
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException ex)
        {
            Log.Error($"Content: {path} cannot be read ({ex.Message}); the services use their default configuration.");
        }
        catch (FormatException ex)
        {
            Log.Error(ex.Message + "; the services use their default configuration.");
        }
        // Reached after either catch. A new object is returned, so no half-read values from the
        // bad file get through.
        return new ServicesConfig();
    }

    /// <summary>Parses configuration text; throws <see cref="FormatException"/> naming the file and the field.</summary>
    public static ServicesConfig Parse(string json, string source)
    {
        // Unknown keys are errors, so a misspelt key is reported instead of silently leaving a
        // default in place. Including nulls lets an explicit null overwrite an initialiser, which
        // is why Validate has to look for them. JSON nested deeper than 16 levels fails with a
        // reader exception and is reported like other bad JSON.
        var settings = new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Error,
            NullValueHandling = NullValueHandling.Include,
            MaxDepth = 16,
        };
        ServicesConfig? config;
        try
        {
            config = JsonConvert.DeserializeObject<ServicesConfig>(json, settings);
        }
        catch (JsonException ex)
        {
            // Both exception types carry the JSON path of the failing value, for example
            // remoteConfigs[2].kind. Without a path the error is attributed to the top level.
            string field = ex switch
            {
                JsonSerializationException s when !string.IsNullOrEmpty(s.Path) => s.Path,
                JsonReaderException r when !string.IsNullOrEmpty(r.Path) => r.Path,
                _ => "(top level)",
            };
            throw new FormatException($"Content: {source}: field \"{field}\": {FirstSentence(ex.Message)}");
        }
        // Deserialising returns null without throwing when the text is empty or is just the
        // literal null, so that case needs its own check before Validate is called.
        if (config == null) throw new FormatException($"Content: {source}: field \"(top level)\": expected a JSON object");
        config.Validate(source);
        return config;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Stops at the first problem, so a file with several mistakes reports them one run at a time.
    /// </summary>
    private void Validate(string source)
    {
        // Must come first, because the loops below read the lengths of these arrays without
        // checking them for null.
        if (abTestConfigs == null || dailyMissionConfigs == null || EcpmAds == null || EcpmAdsWaterfall == null || remoteConfigs == null
            || AppodealConfig == null || ApplovinConfig == null || IronSourceConfig == null || IapConfig == null || kochavaConfig == null)
            throw new FormatException($"Content: {source}: a list or group field is null; expected a value (an empty list or object will do)");
        for (int i = 0; i < abTestConfigs.Length; i++)
        {
            var t = abTestConfigs[i];
            if (t == null) throw new FormatException($"Content: {source}: field \"abTestConfigs[{i}]\": expected an object");
            if (t.KeyName == null) throw new FormatException($"Content: {source}: field \"abTestConfigs[{i}].KeyName\": expected a text");
            // The null test has to precede the search, since Array.IndexOf throws on a null array.
            // Searching for null finds a missing text inside the list; an empty list passes.
            if (t.ListEventsAB == null || Array.IndexOf(t.ListEventsAB, null) >= 0)
                throw new FormatException($"Content: {source}: field \"abTestConfigs[{i}].ListEventsAB\": expected a list of texts");
            if (t.ListRandomRatio == null) throw new FormatException($"Content: {source}: field \"abTestConfigs[{i}].ListRandomRatio\": expected a list of whole numbers");
        }
        for (int i = 0; i < remoteConfigs.Length; i++)
        {
            var r = remoteConfigs[i];
            // A null entry is reported under keyName as well, and the checks that follow can then
            // rely on r being set.
            if (r == null || string.IsNullOrEmpty(r.keyName))
                throw new FormatException($"Content: {source}: field \"remoteConfigs[{i}].keyName\": expected a non-empty text");
            if (r.remoteKeyAndroid == null || r.remoteKeyIOS == null || r.testValue == null)
                throw new FormatException($"Content: {source}: field \"remoteConfigs[{i}]\": remoteKeyAndroid, remoteKeyIOS and testValue must be texts (empty for none)");
            // The kind must equal an entry of KINDS exactly, including case. A null kind is
            // refused too and appears in the message as an empty text.
            if (r.kind == null || Array.IndexOf(RemoteConfigData.KINDS, r.kind) < 0)
                throw new FormatException($"Content: {source}: field \"remoteConfigs[{i}].kind\": expected one of \"text\", \"int\", \"float\", \"bool\" (or empty for any text), not \"{r.kind}\"");
        }
    }
}

/// <summary>Purchasable products (read by the purchase service once it exists).</summary>
public sealed class IapConfig
{
    public string[] productIds = [];
}

/// <summary>A daily mission definition (not read by this game).</summary>
public sealed class DailyMissionConfig
{
    public string missionID = "";
    public int target;
    public int reward;
}

/// <summary>The services' persistent record, kept encrypted under "ServiceData".</summary>
public sealed class ServiceData
{
    public bool isNoAds;
    public bool isNoAdsReward;
    public bool isInterFallbackForReward;
    /// <summary>
    /// A new record starts with the enum member whose value is 0, so renumbering TimeCheckType
    /// would change that default.
    /// </summary>
    public TimeCheckType timeCheckType;
}
