using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Audio;

/// <summary>What plays the sounds: the window's audio device, or nothing.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts the named effect once at <paramref name="volume"/> (0..1); an unknown name plays nothing.</summary>
    void Play(string name, float volume, float pitch);
    /// <summary>Sets the music's volume (0 keeps it playing silently, so it does not restart on unmute).</summary>
    void SetMusicVolume(float volume);
    /// <summary>Called once per frame: keeps the music stream fed.</summary>
    void Update();
}

/// <summary>
/// The game's sound: game code raises effects by name (<see cref="Play"/>); the host puts an output behind it when a
/// sound device exists. Without one, or before the host has set one, every call is silent and nothing fails.
/// Volumes come from the settings ("audio.musicVolume", "audio.effectsVolume"); <see cref="ToggleMute"/> silences both.
/// </summary>
public static class AudioSystem
{
    public const string COIN = "coin";
    public const string DASH = "dash";
    public const string TRAMPOLINE = "trampoline";
    public const string KNOCK_DOWN = "knockdown";
    public const string DOOR_SLAM = "door";
    public const string ROW_SHUT = "rowshut";
    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string BUTTON = "button";
    public const string COIN_COUNT = "coincount";

    /// <summary>Every effect the game raises, in a fixed order (the output synthesises one sound per name).</summary>
    public static readonly string[] EffectNames = [COIN, DASH, TRAMPOLINE, KNOCK_DOWN, DOOR_SLAM, ROW_SHUT, WIN, LOSE, BUTTON, COIN_COUNT];

    private sealed class State
    {
        public IAudioOutput? Output;
        public float Music = 0.5f, Effects = 0.8f;
        public bool Muted;
        public int PlayedCount;
        public string? LastPlayed;
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    /// <summary>The output in use (per run); null means silent.</summary>
    public static IAudioOutput? Output
    {
        get => S.Output;
        set
        {
            S.Output = value;
            ApplyMusicVolume();
        }
    }

    public static bool Muted => S.Muted;

    /// <summary>Effects raised since start-up (also while silent): what the game asked to hear.</summary>
    public static int PlayedCount => S.PlayedCount;

    /// <summary>The last effect raised, for tests and the developer tools.</summary>
    public static string? LastPlayed => S.LastPlayed;

    public static float MusicVolume
    {
        get => S.Music;
        set { S.Music = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); ApplyMusicVolume(); }
    }

    public static float EffectsVolume
    {
        get => S.Effects;
        set => S.Effects = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>Plays the named effect at the effects volume (scaled by <paramref name="volume"/>); silent when muted or without an output.</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f)
    {
        var s = S;
        s.PlayedCount++;
        s.LastPlayed = name;
        if (s.Muted || s.Output == null) return;
        float v = s.Effects * Math.Clamp(volume, 0f, 1f);
        if (v <= 0f) return;
        s.Output.Play(name, v, pitch);
    }

    /// <summary>Mutes or unmutes music and effects together.</summary>
    public static void SetMuted(bool muted)
    {
        S.Muted = muted;
        ApplyMusicVolume();
    }

    public static void ToggleMute() => SetMuted(!Muted);

    public static void Update() => S.Output?.Update();

    /// <summary>Forgets the output and the mute (a new run, a test).</summary>
    public static void Reset()
    {
        var s = S;
        s.Output = null;
        s.Muted = false;
        s.PlayedCount = 0;
        s.LastPlayed = null;
    }

    private static void ApplyMusicVolume()
    {
        var s = S;
        s.Output?.SetMusicVolume(s.Muted ? 0f : s.Music);
    }

    /// <summary>
    /// Picks the output: <paramref name="open"/> is asked only when <paramref name="hasDevice"/> says a sound device
    /// exists; without one, or when opening fails, the game stays silent and says so in one information line.
    /// Returns the output in use (null when silent).
    /// </summary>
    public static IAudioOutput? Start(Func<bool> hasDevice, Func<IAudioOutput?> open)
    {
        IAudioOutput? output = null;
        string? why = null;
        try
        {
            if (!hasDevice()) why = "no sound device was found";
            else
            {
                output = open();
                if (output == null) why = "the sound device could not be opened";
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or IOException)
        {
            output = null;
            why = $"the sound device could not be opened ({ex.Message})";
        }
        if (why != null) Log.Info($"Audio: {why}; the game runs silent.");
        Output = output;
        return output;
    }

    /// <summary>
    /// Whether this machine has a sound card to open, without opening one (opening a missing device on Linux makes the
    /// sound library print errors straight to the terminal). Linux lists its cards in /proc/asound/cards and its PCM
    /// devices in /dev/snd; other systems are assumed to have one, and opening it is then tried.
    /// </summary>
    public static bool HasSoundDevice(string procCards = "/proc/asound/cards", string devSnd = "/dev/snd")
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists(devSnd))
                foreach (var f in Directory.EnumerateFiles(devSnd, "pcmC*"))
                    return true;
            if (File.Exists(procCards))
            {
                string text = File.ReadAllText(procCards);
                return text.Trim().Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return false;
    }
}
