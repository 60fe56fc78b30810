/*
 * Opens the raylib audio device, turns generated float samples into 16-bit mono sound and plays it
 * as one-shot effects and a looping music stream. Open is the way in: it readies the device first,
 * then loads each effect and starts the music, so an instance exists only with a working device.
 * Play picks voices from the tables filled at that time, while Update has to be called regularly
 * to keep the music stream fed. Dispose unloads everything before closing the device, and later
 * calls do nothing.
 */
using System.Runtime.InteropServices;
using TumbleDash.Engine.Audio;
using static Raylib_cs.Raylib;
using Music = Raylib_cs.Music;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Plays the synthesised effects and the music loop through raylib's audio device. Each effect has a few voices
/// (aliases of one sound) so quick repeats overlap instead of cutting each other off.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput
{
    private const int Voices = 3;

    private readonly Dictionary<string, Sound[]> m_Sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Index of the voice the next Play of each effect will use; holds the same keys as m_Sounds,
    /// so Play can index it without a check.
    /// </summary>
    private readonly Dictionary<string, int> m_NextVoice = new(StringComparer.Ordinal);
    private Music m_Music;
    private byte* m_MusicData;
    private bool m_HasMusic;
    private bool m_Disposed;

    private RaylibAudio() { }

    /// <summary>Opens the audio device and makes every sound; null when the device does not come up.</summary>
    public static RaylibAudio? Open()
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            CloseAudioDevice();
            return null;
        }
        var a = new RaylibAudio();
        foreach (var name in AudioSystem.EffectNames) a.AddEffect(name, SoundSynth.Effect(name));
        a.StartMusic(SoundSynth.MusicLoop());
        return a;
    }

    private void AddEffect(string name, float[] samples)
    {
        // An effect without samples gets no entry, so Play skips its name silently.
        if (samples.Length == 0) return;
        var pcm = SoundSynth.ToPcm16(samples);
        fixed (short* p = pcm)
        {
            // raylib copies the samples into the sound's own buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            var first = LoadSoundFromWave(wave);
            if (!IsSoundValid(first)) return;
            var voices = new Sound[Voices];
            voices[0] = first;
            // Aliases share the sample data of voice 0 but keep their own playback position,
            // volume and pitch.
            for (int i = 1; i < Voices; i++) voices[i] = LoadSoundAlias(first);
            m_Sounds[name] = voices;
            m_NextVoice[name] = 0;
        }
    }

    private void StartMusic(float[] samples)
    {
        // The stream reads from this WAV image while it plays: it stays allocated until the music is unloaded.
        var pcm = SoundSynth.ToPcm16(samples);
        // Two bytes per sample after a 44-byte header: 1000 samples give 2000 data bytes and 2044
        // in total.
        int dataBytes = pcm.Length * 2, total = 44 + dataBytes;
        m_MusicData = (byte*)NativeMemory.Alloc((nuint)total);
        var span = new Span<byte>(m_MusicData, total);
        WriteWavHeader(span, dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        // raylib picks the decoder by this file extension, passed as a zero-terminated C string.
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        m_Music = LoadMusicStreamFromMemory(type, m_MusicData, total);
        if (!IsMusicValid(m_Music))
        {
            NativeMemory.Free(m_MusicData);
            m_MusicData = null;
            return;
        }
        m_Music.Looping = true;
        m_HasMusic = true;
        PlayMusicStream(m_Music);
    }

    private static void WriteWavHeader(Span<byte> h, int dataBytes)
    {
        static void U32(Span<byte> s, int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(s[at..], v);
        static void U16(Span<byte> s, int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(s[at..], v);
        "RIFF"u8.CopyTo(h);
        // RIFF counts the bytes after this field, so the total less 8: 2036 for 2000 data bytes.
        U32(h, 4, (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        U32(h, 16, 16);
        U16(h, 20, 1); // PCM
        U16(h, 22, 1); // mono
        U32(h, 24, SoundSynth.SampleRate);
        // Bytes per second: one channel of two-byte samples.
        U32(h, 28, SoundSynth.SampleRate * 2);
        U16(h, 32, 2);
        U16(h, 34, 16);
        "data"u8.CopyTo(h[36..]);
        U32(h, 40, (uint)dataBytes);
    }

    public void Play(string name, float volume, float pitch)
    {
        if (m_Disposed || !m_Sounds.TryGetValue(name, out var voices)) return;
        int v = m_NextVoice[name];
        // Voices take turns 0, 1, 2, 0, so a fourth quick play restarts the oldest one.
        m_NextVoice[name] = (v + 1) % voices.Length;
        var s = voices[v];
        SetSoundVolume(s, volume);
        SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        PlaySound(s);
    }

    public void SetMusicVolume(float volume)
    {
        if (m_HasMusic && !m_Disposed) Raylib_cs.Raylib.SetMusicVolume(m_Music, volume);
    }

    public void Update()
    {
        if (m_HasMusic && !m_Disposed) UpdateMusicStream(m_Music);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        foreach (var voices in m_Sounds.Values)
        {
            // Aliases go first because they point into the sample data that unloading voice 0
            // frees.
            for (int i = 1; i < voices.Length; i++) UnloadSoundAlias(voices[i]);
            UnloadSound(voices[0]);
        }
        m_Sounds.Clear();
        if (m_HasMusic)
        {
            StopMusicStream(m_Music);
            UnloadMusicStream(m_Music);
            m_HasMusic = false;
        }
        if (m_MusicData != null)
        {
            NativeMemory.Free(m_MusicData);
            m_MusicData = null;
        }
        CloseAudioDevice();
    }
}
