namespace TumbleDash.Engine.Audio;

/// <summary>
/// Makes the game's sounds at start-up, so no sound file ships with it: short effects built from soft sine and
/// triangle tones with gentle attacks and decays, pitch sweeps, a little filtered noise for thumps and slams, and a
/// light eight-second music loop (a four-chord progression with a plucked arpeggio, a soft bass and brushed beats).
/// Samples are mono floats in [-1, 1] at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The samples of a named effect (<see cref="AudioSystem.EffectNames"/>); empty for an unknown name.</summary>
    public static float[] Effect(string name) => name switch
    {
        AudioSystem.COIN => Coin(),
        AudioSystem.DASH => Dash(),
        AudioSystem.TRAMPOLINE => Trampoline(),
        AudioSystem.KNOCK_DOWN => KnockDown(),
        AudioSystem.DOOR_SLAM => DoorSlam(),
        AudioSystem.ROW_SHUT => RowShut(),
        AudioSystem.WIN => Win(),
        AudioSystem.LOSE => Lose(),
        AudioSystem.BUTTON => Button(),
        AudioSystem.COIN_COUNT => CoinCount(),
        _ => [],
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // A bell-like tone: a sine with a quieter octave and fifth above it, struck and ringing out.
    private static void Bell(float[] b, float start, float freq, float length, float gain)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 6f / length);
            float w = MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * freq * 2f * t) + 0.12f * MathF.Sin(MathF.Tau * freq * 3f * t);
            b[s0 + i] += gain * env * w;
        }
    }

    // A soft plucked triangle tone.
    private static void Pluck(float[] b, float start, float freq, float length, float gain, float decay = 5f)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t * decay / length) * MathF.Min(1f, (length - t) / 0.02f);
            float ph = freq * t % 1f;
            float tri = 4f * MathF.Abs(ph - 0.5f) - 1f;
            b[s0 + i] += gain * env * (0.75f * tri + 0.25f * MathF.Sin(MathF.Tau * freq * t));
        }
    }

    // A sine whose pitch glides from f0 to f1 (exponentially), with an attack and a release.
    private static void Sweep(float[] b, float start, float f0, float f1, float length, float gain, float vibrato = 0f)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)SampleRate, u = t / length;
            float f = f0 * MathF.Pow(f1 / f0, u) * (1f + vibrato * MathF.Sin(MathF.Tau * 18f * t));
            phase += f / SampleRate;
            float env = MathF.Min(1f, t / 0.01f) * (1f - u) * (1f - u);
            b[s0 + i] += gain * env * MathF.Sin((float)(phase * Math.Tau));
        }
    }

    // Noise through a one-pole low-pass whose cut-off glides, shaped by a fast attack and a decay.
    private static void Noise(float[] b, float start, float length, float gain, float cut0, float cut1, int seed)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        float y = 0f;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)SampleRate, u = t / length;
            float cut = cut0 + (cut1 - cut0) * u;
            float a = 1f - MathF.Exp(-MathF.Tau * cut / SampleRate);
            y += a * ((float)rng.NextDouble() * 2f - 1f - y);
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-u * 5f);
            b[s0 + i] += gain * env * y;
        }
    }

    private static float[] Finish(float[] b, float peak = 0.8f)
    {
        float max = 0f;
        for (int i = 0; i < b.Length; i++) max = MathF.Max(max, MathF.Abs(b[i]));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < b.Length; i++) b[i] *= k;
        }
        // A few milliseconds of fade at the end so no effect stops with a click.
        int fade = Math.Min(b.Length, SampleRate / 200);
        for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= i / (float)fade;
        return b;
    }

    private static float[] Coin()
    {
        var b = Buffer(0.42f);
        Bell(b, 0f, 987.77f, 0.12f, 0.6f);   // B5
        Bell(b, 0.06f, 1318.5f, 0.36f, 0.8f); // E6
        return Finish(b, 0.6f);
    }

    private static float[] Dash()
    {
        var b = Buffer(0.45f);
        Noise(b, 0f, 0.45f, 0.9f, 400f, 3200f, 11);
        Sweep(b, 0f, 260f, 880f, 0.38f, 0.35f);
        return Finish(b, 0.55f);
    }

    private static float[] Trampoline()
    {
        var b = Buffer(0.5f);
        Sweep(b, 0f, 170f, 560f, 0.48f, 0.9f, vibrato: 0.04f);
        Pluck(b, 0f, 85f, 0.2f, 0.4f);
        return Finish(b, 0.6f);
    }

    private static float[] KnockDown()
    {
        var b = Buffer(0.45f);
        Sweep(b, 0f, 150f, 48f, 0.35f, 1f);
        Noise(b, 0f, 0.25f, 0.6f, 900f, 200f, 23);
        Sweep(b, 0.05f, 520f, 300f, 0.2f, 0.15f);
        return Finish(b, 0.7f);
    }

    private static float[] DoorSlam()
    {
        var b = Buffer(0.7f);
        Noise(b, 0f, 0.18f, 0.8f, 2500f, 300f, 37);
        Sweep(b, 0f, 110f, 60f, 0.3f, 0.9f);
        // A barred metal door rings at inharmonic partials.
        Bell(b, 0.005f, 311f, 0.65f, 0.22f);
        Bell(b, 0.005f, 523f * 1.07f, 0.5f, 0.12f);
        Bell(b, 0.005f, 797f, 0.4f, 0.08f);
        return Finish(b, 0.7f);
    }

    private static float[] RowShut()
    {
        var b = Buffer(1.1f);
        foreach (float start in new[] { 0f, 0.22f })
        {
            Noise(b, start, 0.2f, 0.6f, 1800f, 250f, 41 + (int)(start * 100));
            Sweep(b, start, 100f, 55f, 0.35f, 0.8f);
        }
        Bell(b, 0.22f, 233.08f, 0.85f, 0.3f); // Bb3: a low, final clang
        Bell(b, 0.22f, 277.18f, 0.85f, 0.2f);
        return Finish(b, 0.75f);
    }

    private static float[] Win()
    {
        var b = Buffer(1.5f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f]; // C5 E5 G5 C6
        for (int i = 0; i < notes.Length; i++) Pluck(b, i * 0.11f, notes[i], 0.5f, 0.5f);
        Bell(b, 0.44f, 1046.5f, 1.0f, 0.35f);
        Bell(b, 0.44f, 1318.5f, 1.0f, 0.25f);
        Pluck(b, 0.44f, 261.63f, 1.0f, 0.35f, 3f);
        return Finish(b, 0.7f);
    }

    private static float[] Lose()
    {
        var b = Buffer(1.3f);
        float[] notes = [392f, 311.13f, 261.63f]; // G4 Eb4 C4
        for (int i = 0; i < notes.Length; i++) Pluck(b, i * 0.24f, notes[i], i == 2 ? 0.8f : 0.35f, 0.55f, 3.5f);
        Pluck(b, 0.48f, 130.81f, 0.8f, 0.35f, 3f);
        return Finish(b, 0.6f);
    }

    private static float[] Button()
    {
        var b = Buffer(0.12f);
        Sweep(b, 0f, 900f, 600f, 0.09f, 0.8f);
        Noise(b, 0f, 0.02f, 0.25f, 4000f, 2000f, 53);
        return Finish(b, 0.45f);
    }

    private static float[] CoinCount()
    {
        var b = Buffer(0.12f);
        Bell(b, 0f, 1567.98f, 0.11f, 0.7f); // G6
        return Finish(b, 0.4f);
    }

    /// <summary>Eight seconds at 120 beats a minute that loop seamlessly: C, G, Am, F.</summary>
    public static float[] MusicLoop()
    {
        const float beat = 0.5f;
        var b = Buffer(16 * beat);
        float[][] chords =
        [
            [261.63f, 329.63f, 392f], [246.94f, 293.66f, 392f], [220f, 261.63f, 329.63f], [220f, 261.63f, 349.23f],
        ];
        float[] bass = [65.41f, 98f, 110f, 87.31f];
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            var ch = chords[bar];
            // Soft pad: the chord held through the bar, quietly.
            foreach (float f in ch) Pluck(b, t0, f, 4 * beat, 0.07f, 1.2f);
            // Plucked arpeggio in eighths, up and back.
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int k = 0; k < 8; k++) Pluck(b, t0 + k * beat / 2f, ch[order[k]] * 2f, beat * 0.9f, k % 2 == 0 ? 0.16f : 0.11f, 6f);
            // Bass on beats one and three.
            Pluck(b, t0, bass[bar], beat * 1.8f, 0.3f, 3f);
            Pluck(b, t0 + 2 * beat, bass[bar], beat * 1.8f, 0.25f, 3f);
            for (int k = 0; k < 4; k++)
            {
                // Soft kick on every beat, brushed hat between.
                Sweep(b, t0 + k * beat, 110f, 45f, 0.16f, 0.3f);
                Noise(b, t0 + k * beat + beat / 2f, 0.06f, 0.07f, 7000f, 5000f, 60 + bar * 4 + k);
            }
        }
        // Every note ends inside its bar, so the loop joins without a seam.
        float max = 0f;
        for (int i = 0; i < b.Length; i++) max = MathF.Max(max, MathF.Abs(b[i]));
        if (max > 0f) for (int i = 0; i < b.Length; i++) b[i] *= 0.6f / max;
        return b;
    }

    /// <summary>Converts samples to 16-bit PCM.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
        return pcm;
    }
}
