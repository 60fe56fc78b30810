/*
 * Covers the sound code from start-up to sample data: falling back to silence without a device,
 * effect and music volumes, muting, finding a sound card and synthesising the sounds. AudioSystem
 * and Log hold static state, so the constructor resets the one and hooks a recording sink into the
 * other, and Dispose undoes both after each test. Tests pass Start their own probe and open
 * callbacks, which lets a fake output or a failure take the place of real hardware.
 */
using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// Keeps the log lines in order with their type, so a test can check both how many were written
    /// and what they say.
    /// </summary>
    private sealed class Recorder : ILogSink
    {
        public readonly List<(LogType Type, string Text)> Lines = new();
        public void Write(LogType type, string message) => Lines.Add((type, message));
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<(string Name, float Volume, float Pitch)> Played = new();
        /// <summary>
        /// Starts at -1, a volume the tests never set, so a later reading shows that AudioSystem
        /// really passed a value on.
        /// </summary>
        public float MusicVolume = -1f;
        public int Updates;
        public bool Disposed;
        public void Play(string name, float volume, float pitch) => Played.Add((name, volume, pitch));
        public void SetMusicVolume(float volume) => MusicVolume = volume;
        public void Update() => Updates++;
        public void Dispose() => Disposed = true;
    }

    private readonly Recorder m_Log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the filter as it was
    /// before the constructor changes it.
    /// </summary>
    private readonly LogType m_Filter = Log.Filter;

    public AudioTests()
    {
        AudioSystem.Reset();
        // The silent-start message is an information line, so the filter is set to that level for
        // the recorder to receive it.
        Log.Filter = LogType.Log;
        Log.AddSink(m_Log);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_Log);
        Log.Filter = m_Filter;
        AudioSystem.Reset();
    }

    [Theory]
    [InlineData("no device", "no sound device was found")]
    [InlineData("device fails to open", "the sound device could not be opened")]
    [InlineData("device library missing", "the sound device could not be opened")]
    public void Without_a_working_sound_device_the_game_is_silent_with_one_information_line_and_no_error(string situation, string reason)
    {
        bool opened = false;
        // The three situations differ only in these callbacks: the probe says no, opening returns
        // null, or opening throws. The last two must end in the same message, and the exception
        // must not escape Start.
        var output = AudioSystem.Start(
            hasDevice: () => situation != "no device",
            open: () =>
            {
                opened = true;
                if (situation == "device library missing") throw new DllNotFoundException("libasound.so.2");
                return null;
            });

        Assert.Null(output);
        Assert.Null(AudioSystem.Output);
        Assert.Equal(situation != "no device", opened); // a missing device is never opened (no library noise)
        // Effects requested without an output are still counted, so the count must equal the
        // number of effect names.
        foreach (var name in AudioSystem.EffectNames) AudioSystem.Play(name);
        AudioSystem.ToggleMute();
        AudioSystem.Update();
        Assert.Equal(AudioSystem.EffectNames.Length, AudioSystem.PlayedCount);

        // Checked after the plays, the mute and the update, so it also shows that none of those
        // calls adds a line of its own.
        Assert.Single(m_Log.Lines);
        Assert.Equal(LogType.Log, m_Log.Lines[0].Type);
        Assert.Contains(reason, m_Log.Lines[0].Text);
        Assert.Contains("silent", m_Log.Lines[0].Text);
    }

    [Fact]
    public void Effects_play_at_the_effects_volume_and_mute_silences_effects_and_music_together()
    {
        var fake = new FakeOutput();
        // Both volumes are set before Start, which must then hand the music volume to the new
        // output.
        AudioSystem.MusicVolume = 0.4f;
        AudioSystem.EffectsVolume = 0.5f;
        Assert.Same(fake, AudioSystem.Start(() => true, () => fake));
        Assert.Empty(m_Log.Lines);
        Assert.Equal(0.4f, fake.MusicVolume, 4);

        // The call's volume is multiplied by the effects volume, 0.5 * 0.5 = 0.25, while the pitch
        // passes through unchanged.
        AudioSystem.Play(AudioSystem.COIN, 0.5f, 1.2f);
        Assert.Equal((AudioSystem.COIN, 0.25f, 1.2f), fake.Played[^1]);

        AudioSystem.ToggleMute();
        Assert.True(AudioSystem.Muted);
        Assert.Equal(0f, fake.MusicVolume);
        // While muted, an effect is dropped rather than played at volume 0: the fake still holds
        // only the coin sound.
        AudioSystem.Play(AudioSystem.DASH);
        Assert.Single(fake.Played);

        // Unmuting brings back the 0.4 set earlier, so muting must leave the stored music volume
        // alone.
        AudioSystem.ToggleMute();
        Assert.Equal(0.4f, fake.MusicVolume, 4);
        AudioSystem.Play(AudioSystem.DASH);
        Assert.Equal(2, fake.Played.Count);

        AudioSystem.EffectsVolume = float.NaN; // a broken setting means silence, not a crash
        AudioSystem.Play(AudioSystem.WIN);
        Assert.Equal(2, fake.Played.Count);
    }

    [Fact]
    public void The_device_probe_reads_the_sound_cards_of_the_machine()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The probe takes its two paths as arguments, so the test can imitate a machine's card
        // list and device directory in a temporary folder with a unique name.
        string dir = Path.Combine(Path.GetTempPath(), "tumbledash-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string cards = Path.Combine(dir, "cards"), snd = Path.Combine(dir, "snd");
            Assert.False(AudioSystem.HasSoundDevice(cards, snd), "nothing listed: no device");
            File.WriteAllText(cards, "--- no soundcards ---\n");
            Assert.False(AudioSystem.HasSoundDevice(cards, snd));
            File.WriteAllText(cards, " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n");
            Assert.True(AudioSystem.HasSoundDevice(cards, snd));
            // With the card list gone, the answers below depend on the device directory alone.
            File.Delete(cards);
            Directory.CreateDirectory(snd);
            File.WriteAllText(Path.Combine(snd, "controlC0"), "");
            Assert.False(AudioSystem.HasSoundDevice(cards, snd), "a control device alone plays nothing");
            // In ALSA's device names the final p marks a playback device, which is what the probe
            // needs to find.
            File.WriteAllText(Path.Combine(snd, "pcmC0D0p"), "");
            Assert.True(AudioSystem.HasSoundDevice(cards, snd));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_effect_and_the_music_loop_are_synthesised_clean()
    {
        foreach (var name in AudioSystem.EffectNames)
        {
            var s = SoundSynth.Effect(name);
            // Lengths are sample counts, so dividing by the sample rate gives seconds: an effect
            // must last more than 1/20 s and less than 2 s.
            Assert.True(s.Length > SoundSynth.SampleRate / 20, $"{name} is too short to hear");
            Assert.True(s.Length < SoundSynth.SampleRate * 2, $"{name} is too long for an effect");
            float peak = 0f;
            foreach (float v in s)
            {
                Assert.True(float.IsFinite(v), name);
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            Assert.InRange(peak, 0.3f, 0.9f); // loud enough, with headroom
            Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.01f, $"{name} must start and stop without a click");
        }
        // An unknown name gives an empty array rather than an exception.
        Assert.Empty(SoundSynth.Effect("no such sound"));

        // The loop lasts exactly 8 s. When it repeats, its last sample is followed by its first,
        // so these two must nearly match.
        var music = SoundSynth.MusicLoop();
        Assert.Equal(8 * SoundSynth.SampleRate, music.Length);
        Assert.True(MathF.Abs(music[^1] - music[0]) < 0.05f, "the loop joins without a jump");
        var pcm = SoundSynth.ToPcm16(music);
        Assert.Equal(music.Length, pcm.Length);
    }
}
