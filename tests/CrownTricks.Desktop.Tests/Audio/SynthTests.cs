/*
 * Checks the samples Synth makes for the names in Synth.ClipLengths, and the WAV bytes and 16-bit
 * samples WavFile makes from floats. Clips feeds the table's names to two theories, so a clip
 * added to the table is tested with no change here. Synth.Loops then chooses which rule a clip's
 * two ends must meet.
 */
using CrownTricks.Art.Sound;
using CrownTricks.Desktop.Audio;

namespace CrownTricks.Desktop.Tests.Audio;

public sealed class SynthTests
{
    public static TheoryData<string> Clips() => new(Synth.ClipLengths.Keys);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_exactly_as_long_as_the_table_says_audible_and_never_clipped(string name)
    {
        float[] s = Synth.Make(name)!;

        Assert.Equal((int)Math.Round(Synth.ClipLengths[name] * Synth.SampleRate), s.Length);
        float peak = s.Max(MathF.Abs);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        // A single spike would pass the peak check alone; the rms over the whole clip catches one
        // that is otherwise silent.
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:F4})");
        // A second call must give equal samples, so a clip may not vary from call to call.
        Assert.Equal(s, Synth.Make(name));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void One_shots_start_and_end_silent_and_the_music_loops_without_a_seam(string name)
    {
        float[] s = Synth.Make(name)!;

        if (Synth.Loops(name))
        {
            // Played end to end, the last sample leads smoothly into the first.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.02f, $"seam jump {s[^1] - s[0]}");
            // Every two seconds a chord sounds: no silent stretch in the loop.
            for (int quarter = 0; quarter < 4; quarter++)
            {
                // Multiplying before dividing keeps the starts evenly spread: 10 samples give
                // starts 0, 2, 5 and 7, each 2 long, so no segment runs past the end.
                var part = new ArraySegment<float>(s, quarter * s.Length / 4, s.Length / 4);
                Assert.True(part.Max(MathF.Abs) > 0.05f, $"quarter {quarter} is silent");
            }
        }
        else
        {
            Assert.Equal(0, s[0]);
            Assert.True(MathF.Abs(s[^1]) < 0.001f, $"{name} ends with {s[^1]}");
        }
    }

    [Fact]
    public void A_name_with_no_clip_has_no_samples()
    {
        Assert.Null(Synth.Make("sfx/nothing"));
        Assert.False(Synth.Loops("sfx/coin"));
        Assert.True(Synth.Loops("music/bg"));
    }

    [Fact]
    public void The_music_is_encoded_as_a_plain_16_bit_mono_wav()
    {
        float[] samples = [0, 0.5f, -0.5f, 1, -1];

        byte[] wav = WavFile.Encode(samples, 44100);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(44 + (samples.Length * 2), wav.Length);
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        // Full scale is 32767 on both sides, so -1 gives -32767, and 0.5 × 32767 = 16383.5 becomes
        // 16384.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767 }, WavFile.ToPcm16(samples));
    }
}
