using System.Buffers.Binary;

namespace Dentmaker;

/// <summary>
/// Writes every clip as a 16-bit mono WAV file at the level the game plays it: its place in the mix, with the
/// volumes at their defaults (the music at its default music volume), so the sounds can be listened to and
/// measured without a sound card.
/// </summary>
internal static class SoundFiles
{
    private static readonly Platform.GameSettings Defaults = new();

    /// <summary>Writes DIR/NAME.wav for each clip and returns the files written.</summary>
    public static IEnumerable<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var name in Synth.ClipNames)
        {
            var path = Path.Combine(dir, name + ".wav");
            var level = Synth.GainOf(name) * (name == "music" ? Defaults.MusicVolume : Defaults.EffectsVolume);
            // Whole or not at all, and never through a link someone left at the path, as the icons are written.
            if (Platform.AtomicFile.Replace(path, Wav(Synth.Make(name), level)) is { } error) throw error;
            yield return path;
        }
    }

    /// <summary>A RIFF WAVE file: PCM, one channel, 16 bits, at the synthesiser's rate.</summary>
    public static byte[] Wav(ReadOnlySpan<float> samples, float gain)
    {
        const int header = 44;
        var data = samples.Length * 2;
        var bytes = new byte[header + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], header - 8 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Synth.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Synth.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (int)MathF.Round(Math.Clamp(samples[i] * gain, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(header + 2 * i)..], (short)v);
        }
        return bytes;
    }
}
