namespace Dentmaker;

/// <summary>
/// The game's own mix: every sound is a voice summed into one stereo stream, which passes a limiter on its way
/// out, so however many sounds overlap the output never reaches full scale. The main thread asks for sounds
/// (<see cref="Play"/>, <see cref="SetMusic"/>); the audio thread pulls the mixed samples (<see cref="Render"/>).
/// A voice starts with a short fade and, when a newer sound needs its place, ends with one, so no onset or cut
/// clicks. Nothing here allocates once made.
/// </summary>
internal sealed class Mixer
{
    public const int Voices = 32;

    /// <summary>The limiter's ceiling: about −1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>Frames the limiter looks ahead, so it turns the level down before a peak instead of on it.</summary>
    public const int LookAhead = 64;

    private const int FadeInFrames = 96, FadeOutFrames = 240;

    private struct Voice
    {
        public float[]? Data;
        public double Position;
        public float Step, Left, Right;
        public int Age, FadeOut;
        public long Started;
    }

    private struct Request
    {
        public float[] Data;
        public float Gain, Pan, Pitch;
    }

    private readonly int _rate;
    private readonly Voice[] _voices = new Voice[Voices];
    private readonly Request[] _requests = new Request[128];
    private int _requestCount;
    private readonly object _gate = new();
    private long _started;

    private float[]? _music, _nextMusic;
    private double _musicPosition;
    private float _musicGain, _musicTarget, _master = 1f, _masterTarget = 1f;

    private readonly float[] _delayL = new float[LookAhead], _delayR = new float[LookAhead], _needed = new float[LookAhead];
    private int _delayAt;
    private float _gain = 1f;
    private readonly float _release;

    public Mixer(int rate)
    {
        _rate = rate;
        // The level comes back up over about 80 ms after a peak.
        _release = 1f - MathF.Exp(-1f / (0.08f * rate));
        Array.Fill(_needed, 1f);
    }

    /// <summary>The lowest gain the limiter has applied, for a test or a bench to read.</summary>
    public float LowestGain { get; private set; } = 1f;

    /// <summary>Starts a sound: <paramref name="pan"/> from −1 (left) to 1 (right), <paramref name="pitch"/> as a speed.</summary>
    public void Play(float[] data, float gain, float pan, float pitch)
    {
        if (data.Length == 0 || !(gain > 0f)) return;
        lock (_gate)
        {
            if (_requestCount == _requests.Length) return;
            _requests[_requestCount++] = new Request { Data = data, Gain = gain, Pan = Math.Clamp(pan, -1f, 1f), Pitch = Math.Clamp(pitch, 0.25f, 4f) };
        }
    }

    /// <summary>The looping music and its level; the level glides, so a change of volume never clicks.</summary>
    public void SetMusic(float[]? data, float gain)
    {
        lock (_gate)
        {
            _nextMusic = data;
            _musicTarget = Math.Max(0f, gain);
        }
    }

    public void SetMaster(float gain)
    {
        lock (_gate) _masterTarget = Math.Clamp(gain, 0f, 1f);
    }

    /// <summary>Fills <paramref name="output"/> with interleaved stereo frames.</summary>
    public void Render(Span<float> output)
    {
        TakeRequests();
        var frames = output.Length / 2;
        var glide = 1f - MathF.Exp(-1f / (0.03f * _rate));
        for (var f = 0; f < frames; f++)
        {
            float l = 0f, r = 0f;
            for (var v = 0; v < _voices.Length; v++)
            {
                ref var voice = ref _voices[v];
                if (voice.Data == null) continue;
                var data = voice.Data;
                var i = (int)voice.Position;
                if (i >= data.Length - 1)
                {
                    voice.Data = null;
                    continue;
                }
                var t = (float)(voice.Position - i);
                var s = data[i] + (data[i + 1] - data[i]) * t;
                var env = voice.Age < FadeInFrames ? (voice.Age + 1) / (float)FadeInFrames : 1f;
                if (voice.FadeOut > 0)
                {
                    env *= voice.FadeOut / (float)FadeOutFrames;
                    if (--voice.FadeOut == 0) voice.Data = null;
                }
                voice.Age++;
                voice.Position += voice.Step;
                s *= env;
                l += s * voice.Left;
                r += s * voice.Right;
            }
            if (_music != null)
            {
                _musicGain += (_musicTarget - _musicGain) * glide;
                var m = _music[(int)_musicPosition] * _musicGain;
                l += m;
                r += m;
                _musicPosition += 1;
                if (_musicPosition >= _music.Length) _musicPosition = 0;
            }
            _master += (_masterTarget - _master) * glide;
            l *= _master;
            r *= _master;
            Limit(ref l, ref r);
            output[2 * f] = l;
            output[2 * f + 1] = r;
        }
    }

    /// <summary>
    /// Delays the mix by <see cref="LookAhead"/> frames and scales each frame by the lowest gain any frame in that
    /// window needs to stay under the ceiling; the gain then eases back. A frame leaves no louder than the ceiling.
    /// </summary>
    private void Limit(ref float l, ref float r)
    {
        var peak = Math.Max(MathF.Abs(l), MathF.Abs(r));
        var needed = peak > Ceiling ? Ceiling / peak : 1f;
        if (!float.IsFinite(needed)) needed = 0f;
        var at = _delayAt;
        var outL = _delayL[at];
        var outR = _delayR[at];
        _delayL[at] = float.IsFinite(l) ? l : 0f;
        _delayR[at] = float.IsFinite(r) ? r : 0f;
        _needed[at] = needed;
        _delayAt = (at + 1) % LookAhead;
        var target = 1f;
        foreach (var n in _needed) target = Math.Min(target, n);
        _gain = target < _gain ? target : _gain + (target - _gain) * _release;
        if (_gain < LowestGain) LowestGain = _gain;
        l = Math.Clamp(outL * _gain, -Ceiling, Ceiling);
        r = Math.Clamp(outR * _gain, -Ceiling, Ceiling);
    }

    private void TakeRequests()
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_nextMusic, _music))
            {
                _music = _nextMusic;
                _musicPosition = 0;
            }
            _musicTarget = _nextMusic == null ? 0f : _musicTarget;
            // A sound that finds every voice busy waits for the next block, while the oldest voice fades out for it.
            var waiting = 0;
            for (var q = 0; q < _requestCount; q++)
                if (!Start(_requests[q])) _requests[waiting++] = _requests[q];
            _requestCount = waiting;
        }
    }

    private bool Start(in Request q)
    {
        var slot = -1;
        for (var v = 0; v < _voices.Length; v++)
            if (_voices[v].Data == null)
            {
                slot = v;
                break;
            }
        if (slot < 0)
        {
            var oldest = -1;
            for (var v = 0; v < _voices.Length; v++)
                if (_voices[v].FadeOut == 0 && (oldest < 0 || _voices[v].Started < _voices[oldest].Started)) oldest = v;
            if (oldest >= 0) _voices[oldest].FadeOut = FadeOutFrames;
            return false;
        }
        ref var voice = ref _voices[slot];
        // Equal power: a sound panned to one side is as loud as one in the middle.
        var angle = (q.Pan + 1f) * MathF.PI / 4f;
        voice.Data = q.Data;
        voice.Position = 0;
        voice.Step = q.Pitch;
        voice.Left = q.Gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        voice.Right = q.Gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        voice.Age = 0;
        voice.FadeOut = 0;
        voice.Started = ++_started;
        return true;
    }
}
