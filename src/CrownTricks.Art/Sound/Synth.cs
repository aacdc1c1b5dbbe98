namespace CrownTricks.Art.Sound;

/// <summary>
/// The game's sounds, synthesised from oscillators, filtered noise and envelopes: mono, 44.1 kHz, floats in
/// [-1, 1]. Each clip is exactly as long as <see cref="ClipLengths"/> says, and the same on every run.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// The length in seconds of every clip, as synthesised. The game's layout creates its clips with these
    /// lengths (it cannot reference this assembly, so it keeps a copy of the table).
    /// </summary>
    public static IReadOnlyDictionary<string, double> ClipLengths { get; } = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["sfx/shuffle"] = 0.35,
        ["sfx/throw"] = 0.25,
        ["sfx/crown"] = 0.6,
        ["sfx/trick"] = 0.5,
        ["sfx/won"] = 1.4,
        ["sfx/lost"] = 1.2,
        ["sfx/fold"] = 0.4,
        ["sfx/coin"] = 0.5,
        ["sfx/button"] = 0.12,
        ["music/bg"] = 8.0,
    };

    /// <summary>Clips that loop (played as a stream, without a gap at the seam).</summary>
    public static bool Loops(string name) => name.StartsWith("music/", StringComparison.Ordinal);

    /// <summary>The samples of a clip, or null for a name that has none.</summary>
    public static float[]? Make(string name)
    {
        if (!ClipLengths.TryGetValue(name, out double seconds))
        {
            return null;
        }

        float[] s = new float[(int)Math.Round(seconds * SampleRate)];
        float peak = 0.85f;
        switch (name)
        {
            case "sfx/shuffle": Shuffle(s); break;
            case "sfx/throw": Throw(s); break;
            case "sfx/crown": Crown(s); break;
            case "sfx/trick": Trick(s); break;
            case "sfx/won": Won(s); break;
            case "sfx/lost": Lost(s); break;
            case "sfx/fold": Fold(s); break;
            case "sfx/coin": Coin(s); break;
            case "sfx/button": Click(s); peak = 0.6f; break;
            case "music/bg": Pad(s); peak = 0.3f; break;
        }

        Normalise(s, peak);
        FadeEdges(s, loop: Loops(name));
        return s;
    }

    // ------------------------------------------------------------------ the clips

    /// <summary>A riffle: a run of card clicks that speeds up and slows down, over a soft rustle.</summary>
    private static void Shuffle(float[] s)
    {
        var noise = new NoiseSource(1);
        var rustle = new Filter(2600, 0.8f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            s[i] = rustle.BandPass(noise.Next()) * 0.25f * MathF.Sin(MathF.PI * t);
        }

        var click = new Filter(4200, 1.6f);
        double time = 0.01;
        int n = 0;
        while (time < (s.Length / (double)SampleRate) - 0.02)
        {
            int start = (int)(time * SampleRate);
            float amp = 0.6f + (0.4f * noise.Next());
            for (int k = 0; k < 220 && start + k < s.Length; k++)
            {
                s[start + k] += click.BandPass(noise.Next()) * amp * MathF.Exp(-k / 35f);
            }

            double phase = time / (s.Length / (double)SampleRate);
            // Fast in the middle of the riffle, slower at its ends.
            time += 0.006 + (0.012 * Math.Abs(phase - 0.5) * 2);
            n++;
        }
    }

    /// <summary>A swish: noise through a band filter sweeping down.</summary>
    private static void Throw(float[] s)
    {
        var noise = new NoiseSource(2);
        var f = new Filter(3000, 2.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            f.SetCutoff(3200 - (2400 * t));
            float env = MathF.Min(1, t * 12) * MathF.Pow(1 - t, 1.6f);
            s[i] = f.BandPass(noise.Next()) * env;
        }
    }

    /// <summary>A bright two-note chime with bell-like partials.</summary>
    private static void Crown(float[] s)
    {
        Bell(s, 0, 1318.5f, 1.0f, 6);
        Bell(s, 0.09, 1975.5f, 0.8f, 5);
    }

    /// <summary>A soft thud as the cards land, then the whoosh of them being swept up.</summary>
    private static void Trick(float[] s)
    {
        var noise = new NoiseSource(3);
        var low = new Filter(420, 0.9f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 60 + (60 * MathF.Exp(-t * 30));
            phase += 2 * Math.PI * freq / SampleRate;
            float thud = (MathF.Sin((float)phase) + (low.LowPass(noise.Next()) * 0.8f)) * MathF.Exp(-t * 22);
            s[i] = thud;
        }

        var sweep = new Filter(600, 1.5f);
        int from = (int)(0.12 * SampleRate);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)(s.Length - from);
            sweep.SetCutoff(700 + (2200 * t));
            s[i] += sweep.BandPass(noise.Next()) * 0.35f * MathF.Sin(MathF.PI * t);
        }
    }

    /// <summary>A rising arpeggio with a sparkle on top.</summary>
    private static void Won(float[] s)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            Tone(s, n * 0.12, notes[n], n == notes.Length - 1 ? 1.0 : 0.45, 0.8f, decay: n == notes.Length - 1 ? 2.2f : 5, vibrato: n == notes.Length - 1);
        }

        Bell(s, 0.5, 2093, 0.35f, 4);
        Bell(s, 0.62, 2637, 0.25f, 4);
    }

    /// <summary>Three falling tones, the last one sagging.</summary>
    private static void Lost(float[] s)
    {
        float[] notes = [392f, 329.63f, 261.63f];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            int start = (int)(n * 0.26 * SampleRate);
            int len = Math.Min(s.Length - start, (int)((last ? 0.68 : 0.3) * SampleRate));
            double phase = 0;
            for (int k = 0; k < len; k++)
            {
                float t = k / (float)SampleRate;
                float sag = last ? 1 - (0.06f * MathF.Min(1, t / 0.5f)) : 1;
                float freq = notes[n] * sag * (1 + (0.006f * MathF.Sin(2 * MathF.PI * 5.5f * t)));
                phase += freq / SampleRate;
                float tri = (4 * MathF.Abs((float)(phase - Math.Floor(phase + 0.5)))) - 1;
                float env = MathF.Min(1, t * 80) * MathF.Exp(-t * (last ? 2.6f : 4.5f));
                s[start + k] += tri * env * 0.7f;
            }
        }
    }

    /// <summary>Paper sliding: a swelling band of rough noise.</summary>
    private static void Fold(float[] s)
    {
        var noise = new NoiseSource(4);
        var f = new Filter(1500, 1.1f);
        var rough = new Filter(30, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            f.SetCutoff(1400 + (1100 * t));
            float grain = 0.6f + (0.4f * MathF.Abs(rough.LowPass(noise.Next()) * 8));
            float env = MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f));
            s[i] = f.BandPass(noise.Next()) * env * grain;
        }
    }

    /// <summary>The two-tone ding of a coin.</summary>
    private static void Coin(float[] s)
    {
        Tone(s, 0, 987.77f, 0.09, 0.7f, decay: 8, bright: true);
        Tone(s, 0.08, 1318.5f, 0.42, 0.8f, decay: 7, bright: true);
    }

    /// <summary>A short click.</summary>
    private static void Click(float[] s)
    {
        var noise = new NoiseSource(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float body = (MathF.Sin(2 * MathF.PI * 1800 * t) * MathF.Exp(-t / 0.008f)) + (0.6f * MathF.Sin(2 * MathF.PI * 900 * t) * MathF.Exp(-t / 0.015f));
            float tick = i < 60 ? noise.Next() * (1 - (i / 60f)) : 0;
            s[i] = body + (tick * 0.5f);
        }
    }

    /// <summary>
    /// A gentle pad over four chords of two seconds. Notes that ring past the end continue from the start, so
    /// the loop has no seam.
    /// </summary>
    private static void Pad(float[] s)
    {
        float[][] chords =
        [
            [261.63f, 329.63f, 392.0f, 493.88f], // C major 7
            [220.0f, 261.63f, 329.63f, 392.0f],  // A minor 7
            [174.61f, 220.0f, 261.63f, 329.63f], // F major 7
            [196.0f, 246.94f, 293.66f, 329.63f], // G6
        ];
        int n = s.Length;
        int chordLen = n / chords.Length;
        for (int c = 0; c < chords.Length; c++)
        {
            int start = c * chordLen;
            int len = chordLen + (int)(0.9 * SampleRate);
            foreach (float f in chords[c])
            {
                AddPadVoice(s, start, len, f, 0.22f);
            }

            AddPadVoice(s, start, len, chords[c][0] / 2, 0.3f);
        }
    }

    private static void AddPadVoice(float[] s, int start, int len, float freq, float amp)
    {
        int n = s.Length;
        float attack = 0.7f * SampleRate;
        float release = 0.9f * SampleRate;
        for (int k = 0; k < len; k++)
        {
            float t = k / (float)SampleRate;
            float env = MathF.Min(1, k / attack) * MathF.Min(1, (len - k) / release);
            // Two slightly detuned sines and a soft octave: a warm, slowly beating tone.
            float v = MathF.Sin(2 * MathF.PI * freq * t) + MathF.Sin(2 * MathF.PI * freq * 1.004f * t) +
                (0.25f * MathF.Sin(2 * MathF.PI * freq * 2 * t));
            s[(start + k) % n] += v * env * amp;
        }
    }

    // ------------------------------------------------------------------ building blocks

    private static void Bell(float[] s, double at, float freq, float amp, float decay)
    {
        float[] ratios = [1, 2.0f, 2.76f, 4.07f];
        float[] gains = [1, 0.45f, 0.25f, 0.12f];
        int start = (int)(at * SampleRate);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float env = MathF.Min(1, t * 400) * MathF.Exp(-t * decay);
            float v = 0;
            for (int p = 0; p < ratios.Length; p++)
            {
                v += gains[p] * MathF.Sin(2 * MathF.PI * freq * ratios[p] * t) * MathF.Exp(-t * decay * p * 0.6f);
            }

            s[i] += v * env * amp;
        }
    }

    private static void Tone(float[] s, double at, float freq, double length, float amp, float decay, bool vibrato = false, bool bright = false)
    {
        int start = (int)(at * SampleRate);
        int len = Math.Min(s.Length - start, (int)(length * SampleRate));
        double phase = 0;
        for (int k = 0; k < len; k++)
        {
            float t = k / (float)SampleRate;
            float f = vibrato ? freq * (1 + (0.005f * MathF.Sin(2 * MathF.PI * 6 * t) * MathF.Min(1, t * 3))) : freq;
            phase += 2 * Math.PI * f / SampleRate;
            float p = (float)phase;
            float v = MathF.Sin(p) + (0.3f * MathF.Sin(2 * p)) + ((bright ? 0.25f : 0.1f) * MathF.Sin(3 * p));
            float env = MathF.Min(1, t * 300) * MathF.Exp(-t * decay) * MathF.Min(1, (len - k) / (0.01f * SampleRate));
            s[start + k] += v * env * amp;
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max <= 0)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }

    /// <summary>A few milliseconds of fade at the ends so a clip never starts or stops with a click.</summary>
    private static void FadeEdges(float[] s, bool loop)
    {
        if (loop)
        {
            return;
        }

        int fade = Math.Min(s.Length / 4, SampleRate / 500);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[s.Length - 1 - i] *= k;
        }

        s[0] = 0;
    }

    /// <summary>Deterministic white noise in [-1, 1].</summary>
    private sealed class NoiseSource(uint seed)
    {
        private uint _state = (seed * 2654435761u) | 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return ((_state & 0xFFFFFF) / 8388608f) - 1;
        }
    }

    /// <summary>A state-variable filter (low-pass and band-pass outputs).</summary>
    private sealed class Filter
    {
        private readonly float _damping;
        private float _f;
        private float _low;
        private float _band;

        public Filter(float cutoff, float q)
        {
            _damping = 1 / q;
            SetCutoff(cutoff);
        }

        public void SetCutoff(float cutoff) => _f = 2 * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20, SampleRate / 6f) / SampleRate);

        public float BandPass(float x)
        {
            Step(x);
            return _band;
        }

        public float LowPass(float x)
        {
            Step(x);
            return _low;
        }

        private void Step(float x)
        {
            _low += _f * _band;
            float high = x - _low - (_damping * _band);
            _band += _f * high;
        }
    }
}
