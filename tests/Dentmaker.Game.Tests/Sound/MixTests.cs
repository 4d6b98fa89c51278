using System.Buffers.Binary;

namespace Dentmaker.Game.Tests.Sound;

/// <summary>The window's own mix: overlapping sounds never clip, sit where they happen, and start and end without a click.</summary>
public sealed class MixTests
{
    private static float Peak(ReadOnlySpan<float> s)
    {
        var m = 0f;
        foreach (var v in s) m = Math.Max(m, MathF.Abs(v));
        return m;
    }

    [Fact]
    public void Twelve_loud_clips_started_in_one_frame_never_pass_full_scale_in_the_mixed_output()
    {
        string[] loud = ["explosion", "explosion", "explosion", "gun_m1a1", "gun_m1a1", "gun_revolver", "gun_m79", "gun_gatling", "hammer", "shatter", "crunch", "wood"];
        var mixer = new Mixer(Synth.Rate);
        var clips = loud.Select(Synth.Make).ToArray();
        for (var i = 0; i < clips.Length; i++) mixer.Play(clips[i], Synth.GainOf(loud[i]), (i % 3 - 1) * 0.5f, 1f);

        // The same clips summed without the limiter go well past full scale.
        var longest = clips.Max(c => c.Length);
        var naive = 0f;
        for (var t = 0; t < longest; t++)
        {
            var sum = 0f;
            for (var i = 0; i < clips.Length; i++)
                if (t < clips[i].Length) sum += clips[i][t] * Synth.GainOf(loud[i]);
            naive = Math.Max(naive, MathF.Abs(sum));
        }
        Assert.True(naive > 1.5f, $"naive peak {naive}");

        var block = new float[2 * 1024];
        var peak = 0f;
        for (var rendered = 0; rendered < longest + Synth.Rate / 2; rendered += 1024)
        {
            mixer.Render(block);
            peak = Math.Max(peak, Peak(block));
        }
        Assert.InRange(peak, 0.7f, Mixer.Ceiling);
        Assert.True(mixer.LowestGain < 0.6f, $"lowest gain {mixer.LowestGain}");
    }

    [Fact]
    public void A_sound_fades_in_sits_where_it_is_panned_and_the_music_loops_without_a_seam()
    {
        var mixer = new Mixer(Synth.Rate);
        var tone = Enumerable.Range(0, Synth.Rate / 2).Select(i => 0.5f * MathF.Sin(i * 0.05f) + 0.3f).ToArray();
        mixer.Play(tone, 1f, 0.8f, 1f);
        var block = new float[2 * 2048];
        mixer.Render(block);
        // Past the limiter's short delay, the first frames rise from nothing rather than jump.
        var first = Array.FindIndex(block, v => v != 0f) / 2;
        Assert.InRange(first, Mixer.LookAhead - 1, Mixer.LookAhead + 1);
        Assert.True(MathF.Abs(block[2 * first + 1]) < 0.02f, $"onset {block[2 * first + 1]}");
        float left = 0f, right = 0f;
        for (var f = 0; f < 2048; f++)
        {
            left += MathF.Abs(block[2 * f]);
            right += MathF.Abs(block[2 * f + 1]);
        }
        Assert.True(right > 3f * left, $"left {left}, right {right}");

        // Every clip starts and ends at rest; the music, a loop, has its end run into its start instead.
        foreach (var name in Synth.ClipNames.Where(n => n != "music"))
        {
            var clip = Synth.Make(name);
            Assert.True(MathF.Abs(clip[0]) < 0.01f && MathF.Abs(clip[^1]) < 0.02f, $"{name}: {clip[0]} … {clip[^1]}");
        }
        var music = Synth.Make("music");
        Assert.InRange(music.Length / (float)Synth.Rate, 20f, 30f);
        Assert.True(MathF.Abs(music[0] - music[^1]) < 0.01f);
    }

    [Fact]
    public void Every_clip_is_written_as_a_16_bit_WAV_at_its_level_in_the_mix()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        var files = SoundFiles.Write(dir).ToList();
        Assert.Equal(Synth.ClipNames.Length, files.Count);
        foreach (var name in Synth.ClipNames)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, name + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal((1, 1, Synth.Rate, 16), (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)),
                BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34))));
            Assert.Equal(Synth.Make(name).Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        }
    }
}
