namespace Dentmaker;

/// <summary>
/// The game's sounds, synthesised at start from sines, noise and simple filters, so nothing is shipped
/// or downloaded. Each clip is mono at <see cref="Rate"/> Hz, normalised to a common peak; <see cref="GainOf"/>
/// then sets its place in the mix. Every note and burst starts and ends with a short fade, so none clicks.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static readonly string[] ClipNames =
    [
        "hammer", "crowbar", "glass", "wood", "splat", "explosion", "gun_m1a1", "gun_gatling", "gun_m79",
        "gun_revolver", "coin", "levelup", "click", "fire", "music",
        "crunch", "clang", "clang_land", "ricochet", "laptop", "glass_crack", "shatter",
    ];

    /// <summary>
    /// The mix: each clip's level as the game plays it. The explosion is the loudest thing in the game, the guns
    /// and the heavy hits come next, the music sits about 10 to 12 dB under the guns, and a click stays clear.
    /// </summary>
    public static float GainOf(string name) => name switch
    {
        "explosion" => 1f,
        "gun_m1a1" => 1f,
        "gun_gatling" => 0.9f,
        "gun_m79" => 0.5f,
        "gun_revolver" => 0.85f,
        "hammer" => 0.95f,
        "crowbar" => 0.58f,
        "wood" => 0.75f,
        "splat" => 0.8f,
        "glass" => 0.38f,
        "shatter" => 0.39f,
        "laptop" => 0.67f,
        "glass_crack" => 0.66f,
        "crunch" => 0.68f,
        "clang" => 0.56f,
        "clang_land" => 0.63f,
        "ricochet" => 0.29f,
        "click" => 1f,
        "coin" => 0.45f,
        "levelup" => 0.44f,
        "fire" => 0.4f,
        "music" => 0.3f,
        _ => 0.5f,
    };

    public static float[] Make(string name) => name switch
    {
        "hammer" => Hammer(),
        "crowbar" => Crowbar(),
        "glass" => Glass(),
        "wood" => Wood(),
        "splat" => Splat(),
        "explosion" => Explosion(),
        "gun_m1a1" => Rifle(),
        "gun_gatling" => Gatling(),
        "gun_m79" => Launcher(),
        "gun_revolver" => Revolver(),
        "coin" => Coin(),
        "levelup" => LevelUp(),
        "click" => Click(),
        "fire" => Fire(),
        "music" => Music(),
        "crunch" => Crunch(),
        "clang" => Clang(),
        "clang_land" => ClangLand(),
        "ricochet" => Ricochet(),
        "laptop" => Laptop(),
        "glass_crack" => GlassCrack(),
        "shatter" => Shatter(),
        _ => throw new ArgumentException($"no such clip: {name}", nameof(name)),
    };

    // ---- building blocks ----

    /// <summary>A small deterministic noise source, so every start sounds the same.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// A zero state would stay zero through the shifts and xors below and give a constant
        /// output, so seed 0 becomes 1.
        /// </summary>
        private uint _s = seed == 0 ? 1u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            // Maps the 32-bit state onto -1 to 1. Range then maps that onto a to b: with 0.08 and
            // 0.22, an output of 0 gives 0.15.
            return _s / (float)uint.MaxValue * 2f - 1f;
        }

        public float Range(float a, float b) => a + (Next() * 0.5f + 0.5f) * (b - a);
    }

    /// <summary>One-pole low-pass filter.</summary>
    private struct LowPass(float cutoff)
    {
        /// <summary>
        /// Share of the gap to the input closed per sample. A cutoff of 900 Hz gives 1 -
        /// exp(-0.128), about 0.12; a higher cutoff follows the input faster.
        /// </summary>
        private readonly float _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        private float _y;

        /// <summary>
        /// Step changes the struct itself, so a filter must live in a variable that is not
        /// readonly, and a copy goes on with a state of its own.
        /// </summary>
        public float Step(float x) => _y += _a * (x - _y);
    }

    /// <summary>One-pole high-pass filter.</summary>
    private struct HighPass(float cutoff)
    {
        /// <summary>
        /// Must not be readonly: Step would then run on a temporary copy and the filter would never
        /// move on from zero.
        /// </summary>
        private LowPass _low = new(cutoff);

        public float Step(float x) => x - _low.Step(x);
    }

    /// <summary>Seconds over which every partial fades in: a note that starts at full level clicks.</summary>
    private const float Onset = 0.003f;

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float T(int i) => i / (float)Rate;

    /// <summary>
    /// Falls to about 37% after tau seconds and to 1e-4, where the layers stop, after about 9.2
    /// tau.
    /// </summary>
    private static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>Adds a decaying sine partial starting at <paramref name="start"/> seconds; a detune adds a beating twin.</summary>
    private static void Partial(float[] b, float freq, float amp, float tau, float start = 0f, float detune = 0f)
    {
        var s0 = (int)(start * Rate);
        var twin = detune != 0f;
        var a = twin ? amp * 0.5f : amp;
        for (var i = s0; i < b.Length; i++)
        {
            var t = T(i - s0);
            var e = Decay(t, tau) * Math.Min(1f, t / Onset);
            if (t > Onset && e < 1e-4f) break;
            var v = MathF.Sin(2 * MathF.PI * freq * t);
            if (twin) v += MathF.Sin(2 * MathF.PI * (freq + detune) * t);
            b[i] += a * e * v;
        }
    }

    /// <summary>Adds band-limited noise with an exponential decay.</summary>
    private static void NoiseBurst(float[] b, Noise n, float low, float high, float amp, float tau, float start = 0f, float attack = 0.001f)
    {
        // The upper limit sets the low-pass and the lower limit the high-pass; in series they
        // leave the band between.
        var lp = new LowPass(high);
        var hp = new HighPass(low);
        var s0 = (int)(start * Rate);
        for (var i = s0; i < b.Length; i++)
        {
            var t = T(i - s0);
            // The attack must be above zero, since the first sample has t = 0 and 0 / 0 would put
            // a NaN into the buffer.
            var e = Decay(t, tau) * Math.Min(1f, t / attack);
            // The envelope is zero at the first sample because of the attack ramp; without the
            // time check the loop would end before any sound. Sweep guards its start the same way.
            if (t > attack && e < 1e-4f) break;
            b[i] += amp * e * hp.Step(lp.Step(n.Next()));
        }
    }

    /// <summary>A sine whose pitch glides from one frequency to another.</summary>
    private static void Sweep(float[] b, float from, float to, float glide, float amp, float tau, float start = 0f)
    {
        var s0 = (int)(start * Rate);
        var phase = 0f;
        for (var i = s0; i < b.Length; i++)
        {
            var t = T(i - s0);
            var e = Decay(t, tau) * Math.Min(1f, t / 0.002f);
            if (t > 0.01f && e < 1e-4f) break;
            var k = Math.Min(1f, t / glide);
            var f = from + (to - from) * k;
            // Phase is summed step by step because the frequency changes: sin(2πft) with a moving
            // f would jump ahead of the intended pitch. Gliding from 180 to 110 Hz over 0.05 s,
            // the pitch is 145 Hz at 0.025 s.
            phase += 2 * MathF.PI * f / Rate;
            b[i] += amp * e * MathF.Sin(phase);
        }
    }

    /// <summary>
    /// Scales the buffer in place and returns the same array. The peak argument sets how loud a
    /// clip is next to the others.
    /// </summary>
    private static float[] Finish(float[] b, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var v in b) max = Math.Max(max, MathF.Abs(v));
        // A silent buffer gets gain 0 instead of a division by zero.
        var g = max > 0 ? peak / max : 0f;
        // 220 samples, about 5 ms, or a quarter of a very short buffer. Together with the
        // 32-sample ramp at the front it brings both ends to about zero, so playback does not
        // click.
        var fade = Math.Min(b.Length / 4, Rate / 200);
        for (var i = 0; i < b.Length; i++)
        {
            var w = 1f;
            if (i < 32) w = i / 32f;
            if (i > b.Length - fade) w = (b.Length - i) / (float)fade;
            b[i] *= g * w;
        }
        return b;
    }

    // ---- the clips ----

    private static float[] Hammer()
    {
        // The partials are not whole multiples of 620, which makes them sound like struck metal
        // instead of a note, and the higher ones die away sooner.
        var b = Buffer(0.45f);
        var n = new Noise(11);
        NoiseBurst(b, n, 2000, 12000, 0.6f, 0.006f);
        Partial(b, 620, 0.5f, 0.09f);
        Partial(b, 1475, 0.35f, 0.06f);
        Partial(b, 2380, 0.25f, 0.045f);
        Partial(b, 3510, 0.15f, 0.03f);
        Sweep(b, 180, 110, 0.05f, 0.5f, 0.04f);
        return Finish(b);
    }

    private static float[] Crowbar()
    {
        var b = Buffer(1.1f);
        var n = new Noise(12);
        NoiseBurst(b, n, 2500, 14000, 0.45f, 0.005f);
        // Long decays let this ring on after the strike, and the detuned twins make the two lowest
        // partials waver at 2 and 3 Hz.
        Partial(b, 760, 0.35f, 0.35f, detune: 2f);
        Partial(b, 1934, 0.3f, 0.26f, detune: 3f);
        Partial(b, 3341, 0.2f, 0.18f);
        Partial(b, 5120, 0.1f, 0.1f);
        return Finish(b, 0.8f);
    }

    private static float[] Glass()
    {
        var b = Buffer(0.75f);
        var n = new Noise(13);
        NoiseBurst(b, n, 2800, 16000, 0.9f, 0.05f);
        NoiseBurst(b, n, 5000, 16000, 0.4f, 0.12f, 0.02f);
        // Scatters 28 short high pings over the first 0.45 s. Arguments are evaluated left to
        // right, so the order of the Range calls is part of the sound.
        for (var i = 0; i < 28; i++)
        {
            var start = n.Range(0f, 0.45f);
            Partial(b, n.Range(2400, 7200), n.Range(0.08f, 0.22f), n.Range(0.015f, 0.06f), start);
        }
        return Finish(b);
    }

    private static float[] Wood()
    {
        var b = Buffer(0.45f);
        var n = new Noise(14);
        Sweep(b, 140, 80, 0.06f, 0.8f, 0.08f);
        NoiseBurst(b, n, 600, 2600, 0.7f, 0.03f);
        // Two fainter knocks, 45 and 90 ms after the first.
        NoiseBurst(b, n, 900, 3500, 0.3f, 0.015f, 0.045f);
        NoiseBurst(b, n, 900, 3500, 0.2f, 0.012f, 0.09f);
        Partial(b, 310, 0.25f, 0.05f);
        return Finish(b);
    }

    private static float[] Splat()
    {
        var b = Buffer(0.5f);
        var n = new Noise(15);
        var lp = new LowPass(900);
        // Noise slowed to 30 Hz becomes a wandering loudness. So little passes the filter that it
        // is multiplied by 2.5 and added to a base of 0.6. Each sample takes two noise values, one
        // for this and one for the sound.
        var wobble = new LowPass(30);
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            var e = Decay(t, 0.09f) * Math.Min(1f, t / 0.003f);
            var squish = 0.6f + 2.5f * MathF.Abs(wobble.Step(n.Next()));
            b[i] += e * squish * lp.Step(n.Next());
        }
        Sweep(b, 110, 60, 0.05f, 0.5f, 0.06f);
        NoiseBurst(b, n, 300, 1200, 0.25f, 0.04f, 0.08f);
        return Finish(b);
    }

    private static float[] Explosion()
    {
        var b = Buffer(1.9f);
        var n = new Noise(16);
        NoiseBurst(b, n, 500, 12000, 0.8f, 0.03f);
        var lp = new LowPass(420);
        var lp2 = new LowPass(90);
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            var e = Decay(t, 0.5f) * Math.Min(1f, t / 0.01f);
            var x = n.Next();
            b[i] += e * (1.6f * lp.Step(x) + 3.5f * lp2.Step(x));
        }
        Sweep(b, 70, 38, 0.4f, 0.6f, 0.45f);
        // Driven into a soft clip: denser, so at the same peak it is the loudest thing in the game.
        Finish(b, 1f);
        for (var i = 0; i < b.Length; i++) b[i] = MathF.Tanh(3f * b[i]);
        return Finish(b);
    }

    private static float[] Rifle()
    {
        var b = Buffer(0.4f);
        var n = new Noise(17);
        NoiseBurst(b, n, 1000, 14000, 1f, 0.02f);
        NoiseBurst(b, n, 100, 1500, 0.7f, 0.07f);
        Sweep(b, 160, 90, 0.03f, 0.5f, 0.04f);
        return Finish(b);
    }

    private static float[] Gatling()
    {
        var b = Buffer(0.15f);
        var n = new Noise(18);
        NoiseBurst(b, n, 400, 6000, 1f, 0.022f);
        Sweep(b, 200, 120, 0.02f, 0.4f, 0.02f);
        return Finish(b, 0.75f);
    }

    private static float[] Launcher()
    {
        var b = Buffer(0.5f);
        var n = new Noise(19);
        // The falling tone carries this clip; both noise bursts are much weaker.
        Sweep(b, 190, 55, 0.15f, 0.9f, 0.12f);
        NoiseBurst(b, n, 80, 700, 0.35f, 0.05f);
        NoiseBurst(b, n, 1500, 6000, 0.12f, 0.01f);
        return Finish(b);
    }

    private static float[] Revolver()
    {
        var b = Buffer(0.85f);
        var n = new Noise(20);
        NoiseBurst(b, n, 1200, 15000, 1f, 0.015f);
        NoiseBurst(b, n, 100, 2200, 0.8f, 0.1f);
        Sweep(b, 150, 80, 0.04f, 0.5f, 0.06f);
        // A short yard echo.
        var dry = (float[])b.Clone();
        AddEcho(b, dry, 0.06f, 0.3f);
        AddEcho(b, dry, 0.13f, 0.16f);
        AddEcho(b, dry, 0.21f, 0.08f);
        return Finish(b);
    }

    private static void AddEcho(float[] b, float[] dry, float delay, float gain)
    {
        var d = (int)(delay * Rate);
        // Takes the highs off, so an echo sounds duller than the shot itself. A delay of 0.06 s is
        // 2646 samples.
        var lp = new LowPass(2500);
        for (var i = d; i < b.Length; i++) b[i] += gain * lp.Step(dry[i - d]);
    }

    private static float[] Coin()
    {
        var b = Buffer(0.5f);
        // A note with its second and third harmonics, weaker and shorter than the fundamental, so
        // the tone starts bright and turns mellow.
        void Note(float f, float start, float tau, float amp)
        {
            Partial(b, f, amp, tau, start);
            Partial(b, f * 2f, amp * 0.25f, tau * 0.6f, start);
            Partial(b, f * 3f, amp * 0.12f, tau * 0.4f, start);
        }
        Note(987.77f, 0f, 0.05f, 0.7f);
        // The pitches are B5 and then E6. The second note enters at 75 ms, when the first has
        // dropped to about 22%.
        Note(1318.51f, 0.075f, 0.16f, 0.8f);
        return Finish(b, 0.7f);
    }

    private static float[] LevelUp()
    {
        var b = Buffer(1.0f);
        // C5, E5, G5 and C6, a C major arpeggio with a note every 0.1 s; the last one decays more
        // slowly.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.1f;
            var tau = i == notes.Length - 1 ? 0.35f : 0.18f;
            Partial(b, notes[i], 0.6f, tau, start);
            Partial(b, notes[i] * 2f, 0.18f, tau * 0.7f, start);
            Partial(b, notes[i] * 3f, 0.08f, tau * 0.5f, start);
        }
        // E5 and G5 sound again along with the top C, so the run ends on a chord.
        Partial(b, 659.25f, 0.25f, 0.3f, 0.3f);
        Partial(b, 783.99f, 0.25f, 0.3f, 0.3f);
        return Finish(b, 0.7f);
    }

    private static float[] Click()
    {
        var b = Buffer(0.09f);
        var n = new Noise(21);
        Partial(b, 1800, 0.6f, 0.012f);
        Partial(b, 950, 0.45f, 0.02f);
        NoiseBurst(b, n, 3000, 12000, 0.3f, 0.004f);
        return Finish(b, 0.8f);
    }

    private static float[] Fire()
    {
        var b = Buffer(1.4f);
        var n = new Noise(22);
        var lp = new LowPass(320);
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            // Swells over 0.15 s and fades linearly over the last 0.4 s, or 17640 samples.
            var env = Math.Min(1f, t / 0.15f) * Math.Min(1f, (b.Length - i) / (0.4f * Rate));
            b[i] += 1.4f * env * lp.Step(n.Next());
        }
        // Seventy crackles over the rumble. The latest starts before 1.3 s and the longest fades
        // out within about 0.055 s, so they end before the 1.4 s buffer does.
        for (var k = 0; k < 70; k++)
            NoiseBurst(b, n, 1500, 9000, n.Range(0.15f, 0.6f), n.Range(0.002f, 0.006f), n.Range(0.02f, 1.3f));
        return Finish(b, 0.75f);
    }

    /// <summary>
    /// A soft theme in two sections that take turns: A, B, A an octave brighter, B again, about 24 seconds before
    /// it repeats. Pads and bass under a plucked arpeggio; the loop is folded so its end runs into its start.
    /// </summary>
    private static float[] Music()
    {
        const float bar = 1.5f;
        float[][] a =
        [
            [261.63f, 329.63f, 392.00f],
            [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f],
            [196.00f, 246.94f, 293.66f],
        ];
        float[][] b =
        [
            [174.61f, 220.00f, 261.63f],
            [196.00f, 246.94f, 293.66f],
            [164.81f, 207.65f, 246.94f],
            [220.00f, 261.63f, 329.63f],
        ];
        // Section, and the arpeggio's lift: A, B, A brighter, B.
        (float[][] Chords, float Lift, bool Falling)[] sections = [(a, 1f, false), (b, 1f, true), (a, 2f, false), (b, 1f, true)];
        var loop = (int)(bar * 4 * sections.Length * Rate);
        var b0 = new float[loop + (int)(1.2f * Rate)];
        var at = 0f;
        foreach (var (chords, lift, falling) in sections)
        {
            foreach (var chord in chords)
            {
                Pad(b0, chord, at, bar);
                for (var n = 0; n < 6; n++)
                {
                    var k = falling ? 5 - n : n;
                    var f = chord[k % 3] * (k >= 3 ? 4f : 2f) * (falling ? 0.5f : 1f) * lift;
                    Partial(b0, f, 0.35f, 0.22f, at + n * 0.25f);
                    Partial(b0, f * 2f, 0.06f, 0.1f, at + n * 0.25f);
                }
                if (falling)
                    for (var n = 0; n < 3; n++) Partial(b0, chord[0] * 0.5f, 0.3f, 0.18f, at + n * 0.5f);
                at += bar;
            }
        }
        // What rings past the end of the loop sounds over its start, so the repeat has no seam.
        var music = new float[loop];
        Array.Copy(b0, music, loop);
        for (var i = loop; i < b0.Length; i++) music[i - loop] += b0[i];
        var max = 0f;
        foreach (var v in music) max = Math.Max(max, MathF.Abs(v));
        var g = max > 0 ? 0.55f / max : 0f;
        for (var i = 0; i < music.Length; i++) music[i] *= g;
        return music;
    }

    private static void Pad(float[] b, float[] chord, float start, float bar)
    {
        var s0 = (int)(start * Rate);
        var s1 = Math.Min(b.Length, (int)((start + bar + 0.6f) * Rate));
        for (var i = s0; i < s1; i++)
        {
            var t = T(i - s0);
            var env = Math.Min(1f, t / 0.25f) * Math.Clamp((bar + 0.6f - t) / 0.6f, 0f, 1f);
            var v = 0f;
            foreach (var f in chord) v += MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.003f * t);
            v += 1.2f * MathF.Sin(2 * MathF.PI * chord[0] * 0.5f * t);
            b[i] += 0.12f * env * v;
        }
    }

    /// <summary>Metal folding in: a dull knock with a short inharmonic ring and a crackle of buckling sheet.</summary>
    private static float[] Crunch()
    {
        var b = Buffer(0.42f);
        var n = new Noise(31);
        NoiseBurst(b, n, 150, 2500, 0.9f, 0.035f);
        Sweep(b, 130, 70, 0.05f, 0.6f, 0.05f);
        Partial(b, 187, 0.25f, 0.07f);
        Partial(b, 433, 0.22f, 0.06f);
        Partial(b, 761, 0.16f, 0.05f);
        Partial(b, 1187, 0.1f, 0.04f);
        for (var k = 0; k < 9; k++) NoiseBurst(b, n, 900, 6000, n.Range(0.15f, 0.45f), n.Range(0.003f, 0.008f), n.Range(0.01f, 0.14f));
        return Finish(b);
    }

    /// <summary>A panel tearing free: a bright strike and a long inharmonic ring.</summary>
    private static float[] Clang()
    {
        var b = Buffer(1.2f);
        var n = new Noise(32);
        NoiseBurst(b, n, 1500, 12000, 0.5f, 0.008f);
        Partial(b, 312, 0.4f, 0.45f, detune: 1.5f);
        Partial(b, 847, 0.35f, 0.35f, detune: 2.5f);
        Partial(b, 1523, 0.25f, 0.25f);
        Partial(b, 2411, 0.15f, 0.16f);
        Partial(b, 3390, 0.08f, 0.1f);
        return Finish(b, 0.85f);
    }

    /// <summary>A fallen part hitting the ground: a thud, a duller ring and grit.</summary>
    private static float[] ClangLand()
    {
        var b = Buffer(0.7f);
        var n = new Noise(33);
        Sweep(b, 120, 55, 0.06f, 0.9f, 0.09f);
        NoiseBurst(b, n, 200, 3000, 0.6f, 0.03f);
        Partial(b, 268, 0.25f, 0.2f, detune: 1.2f);
        Partial(b, 711, 0.18f, 0.14f);
        Partial(b, 1290, 0.1f, 0.09f);
        for (var k = 0; k < 6; k++) NoiseBurst(b, n, 1500, 7000, n.Range(0.05f, 0.15f), 0.004f, n.Range(0.03f, 0.3f));
        return Finish(b);
    }

    /// <summary>A round glancing off metal: a hard ping and a whine that falls away.</summary>
    private static float[] Ricochet()
    {
        var b = Buffer(0.5f);
        var n = new Noise(34);
        NoiseBurst(b, n, 3000, 15000, 0.6f, 0.004f);
        Partial(b, 2630, 0.45f, 0.07f);
        Partial(b, 4170, 0.2f, 0.04f);
        Sweep(b, 3400, 1300, 0.3f, 0.3f, 0.14f, 0.01f);
        return Finish(b, 0.85f);
    }

    /// <summary>A laptop breaking: plastic cracking, keys rattling off, a dying bleep and a thump.</summary>
    private static float[] Laptop()
    {
        var b = Buffer(0.75f);
        var n = new Noise(35);
        Sweep(b, 160, 90, 0.04f, 0.5f, 0.05f);
        for (var k = 0; k < 5; k++) NoiseBurst(b, n, 700, 5000, n.Range(0.4f, 0.8f), n.Range(0.006f, 0.015f), n.Range(0f, 0.12f));
        for (var k = 0; k < 26; k++) NoiseBurst(b, n, 2500, 9000, n.Range(0.08f, 0.25f), 0.002f, n.Range(0.04f, 0.5f));
        for (var k = 0; k < 12; k++) Partial(b, n.Range(3000, 6500), n.Range(0.04f, 0.1f), n.Range(0.01f, 0.03f), n.Range(0.05f, 0.45f));
        Sweep(b, 1400, 260, 0.18f, 0.12f, 0.12f, 0.05f);
        return Finish(b);
    }

    /// <summary>A window cracking: one sharp tick and a brief high splinter, nothing falling.</summary>
    private static float[] GlassCrack()
    {
        var b = Buffer(0.3f);
        var n = new Noise(36);
        NoiseBurst(b, n, 3500, 16000, 1f, 0.006f);
        NoiseBurst(b, n, 5000, 16000, 0.3f, 0.02f, 0.01f);
        Partial(b, 4800, 0.2f, 0.03f);
        Partial(b, 6900, 0.12f, 0.02f, 0.004f);
        return Finish(b, 0.8f);
    }

    /// <summary>A window giving way: a burst, then a long fall of tinkling pieces.</summary>
    private static float[] Shatter()
    {
        var b = Buffer(1.5f);
        var n = new Noise(37);
        NoiseBurst(b, n, 2000, 16000, 1f, 0.06f);
        NoiseBurst(b, n, 4000, 16000, 0.45f, 0.2f, 0.03f);
        for (var i = 0; i < 70; i++)
        {
            // Pieces land later and later, fewer and quieter.
            var start = 0.05f + 1.1f * MathF.Pow(n.Range(0f, 1f), 1.6f);
            Partial(b, n.Range(2600, 8000), n.Range(0.06f, 0.2f) * (1.2f - start * 0.7f), n.Range(0.01f, 0.05f), start);
        }
        return Finish(b);
    }
}
