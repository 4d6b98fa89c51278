using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dentmaker.Platform;
using Raylib_cs;

namespace Dentmaker;

/// <summary>
/// The window's audio: opens the device, synthesises every clip once, and each frame hands what the scene queued
/// to the <see cref="Mixer"/>, which sums every voice into one stream with a limiter on its way out (raylib would
/// play each sound on its own and let them clip together). Each play varies its pitch and level a little, so a
/// repeat never sounds mechanical, and sits left or right by where it happens on screen. Without a device the game
/// simply plays silent.
/// </summary>
internal sealed unsafe class Audio : IDisposable
{
    private sealed class Clip
    {
        public float[] Samples = [];
        public float Gain = 1f;
        public double MinGap;
        public double LastPlayed = double.NegativeInfinity;
    }

    /// <summary>How much a play may stray from its pitch and its level: about 6 % either way.</summary>
    public const float Variation = 0.06f;

    private const string MusicClip = "music";

    // The stream's callback runs on the audio thread and can carry no instance, so it finds the mixer here.
    private static Mixer? s_mixer;

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _deviceOpen;
    private readonly Mixer _mixer = new(Synth.Rate);
    private readonly Random _random = new(19);
    private AudioStream _stream;
    private bool _streaming;
    private float _effects = 1f;
    private float _music = 0.6f;
    private float _musicLevel;
    private bool _musicOn;

    public Audio(Log log)
    {
        _log = log;
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = true;
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            log.Warning($"Audio could not start ({ex.Message}); playing silent.");
            return;
        }
        if (!Ready)
        {
            log.Warning("No audio device; playing silent.");
            return;
        }
        foreach (var name in Synth.ClipNames) Load(name);
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream(Synth.Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            log.Warning("The audio stream could not be opened; playing silent.");
            Ready = false;
            return;
        }
        s_mixer = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
        log.Info($"Audio ready: {_clips.Count} clips.");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_mixer is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape into the audio thread: a failed block is a moment of silence.
            output.Clear();
        }
    }

    /// <summary>
    /// ALSA prints its own errors to standard error while the audio device is searched for, dozens of lines
    /// on a machine without a sound card. raylib already reports the outcome, so those lines are dropped.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    /// <summary>Whether sound is heard: false when no device could be opened.</summary>
    public bool Ready { get; }

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    private void Load(string name)
    {
        try
        {
            _clips[name] = new Clip { Samples = Synth.Make(name), Gain = Synth.GainOf(name), MinGap = GapOf(name) };
        }
        catch (Exception ex)
        {
            _log.Warning($"Sound '{name}' could not be made: {ex.Message}");
        }
    }

    /// <summary>Seconds a clip waits before it plays again: a coin per credit or a crunch per round would be a rattle.</summary>
    private static double GapOf(string name) => name switch
    {
        "coin" => 0.07,
        "fire" => 0.35,
        "crunch" => 0.06,
        "ricochet" => 0.05,
        "glass_crack" => 0.08,
        _ => 0,
    };

    /// <summary>The player's volumes, 0 to 1: all sound, the effects, and the music.</summary>
    public void SetVolumes(float master, float effects, float music)
    {
        if (!Ready) return;
        _mixer.SetMaster(master);
        _effects = Math.Clamp(effects, 0f, 1f);
        _music = Math.Clamp(music, 0f, 1f);
        if (_musicOn) StartMusic();
    }

    private void StartMusic()
    {
        if (_clips.TryGetValue(MusicClip, out var clip)) _mixer.SetMusic(clip.Samples, _musicLevel * _music * clip.Gain);
    }

    /// <summary>
    /// Plays every sound the scene queued this frame; once the music has been asked for it plays on in a loop.
    /// <paramref name="panOf"/> places a sound that happens somewhere, from −1 (left of the screen) to 1 (right).
    /// </summary>
    public void Play(AudioQueue queue, Func<Vector3, float>? panOf)
    {
        if (!Ready) return;
        for (var i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            if (!_clips.TryGetValue(e.Clip, out var clip))
            {
                if (_unknown.Add(e.Clip)) _log.Info($"No sound called '{e.Clip}'; it stays silent.");
                continue;
            }
            var volume = Math.Clamp(float.IsFinite(e.Volume) ? e.Volume : 1f, 0f, 1f);
            if (e.Clip == MusicClip)
            {
                // One loop that plays on; asking again only sets its level.
                _musicOn = true;
                _musicLevel = volume;
                StartMusic();
                continue;
            }
            var now = Raylib.GetTime();
            if (now - clip.LastPlayed < clip.MinGap) continue;
            clip.LastPlayed = now;
            var pitch = Math.Clamp(float.IsFinite(e.Pitch) ? e.Pitch : 1f, 0.25f, 4f) * Vary();
            var pan = e.At is { } at && panOf != null ? panOf(at) : 0f;
            _mixer.Play(clip.Samples, volume * clip.Gain * _effects * Vary(), pan, pitch);
        }
    }

    private float Vary() => 1f + Variation * (float)(_random.NextDouble() * 2.0 - 1.0);

    public void Dispose()
    {
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        s_mixer = null;
        _clips.Clear();
        if (_deviceOpen && Ready) Raylib.CloseAudioDevice();
    }
}
