using System.Runtime.InteropServices;
using Dentmaker.Platform;
using Raylib_cs;

namespace Dentmaker;

/// <summary>
/// The window's audio: opens the device, synthesises every clip once, and each frame plays what the
/// scene queued. Each clip has a few voices (sound aliases) so quick repeats overlap instead of cutting
/// each other off. Without a device the game simply plays silent.
/// </summary>
internal sealed unsafe class Audio : IDisposable
{
    private sealed class Clip
    {
        public Sound Source;
        public Sound[] Voices = [];
        public int Next;
        public float Gain = 1f;
        public double MinGap;
        public double LastPlayed = double.NegativeInfinity;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _deviceOpen;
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
        log.Info($"Audio ready: {_clips.Count} clips.");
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

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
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
            var samples = Synth.Make(name);
            var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
            try
            {
                for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767);
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = pcm };
                // The sound keeps its own copy of the samples.
                var source = Raylib.LoadSoundFromWave(wave);
                if (!Raylib.IsSoundValid(source)) return;
                var voices = name is "gun_gatling" or "gun_m1a1" ? 6 : 4;
                var clip = new Clip { Source = source, Voices = new Sound[voices], Gain = GainOf(name), MinGap = GapOf(name) };
                clip.Voices[0] = source;
                for (var v = 1; v < voices; v++) clip.Voices[v] = Raylib.LoadSoundAlias(source);
                _clips[name] = clip;
            }
            finally
            {
                NativeMemory.Free(pcm);
            }
        }
        catch (Exception ex)
        {
            _log.Warning($"Sound '{name}' could not be made: {ex.Message}");
        }
    }

    /// <summary>Seconds a clip waits before it plays again: a coin per credit or a crackle per burning hit would be a rattle.</summary>
    private static double GapOf(string name) => name switch
    {
        "coin" => 0.07,
        "fire" => 0.35,
        _ => 0,
    };

    /// <summary>Rough loudness balance between clips.</summary>
    private static float GainOf(string name) => name switch
    {
        "explosion" => 1f,
        "gun_gatling" => 0.55f,
        "click" => 0.5f,
        "coin" => 0.6f,
        "levelup" => 0.7f,
        "fire" => 0.6f,
        "music" => 0.35f,
        _ => 0.85f,
    };

    /// <summary>The player's volumes, 0 to 1: all sound, the effects, and the music.</summary>
    public void SetVolumes(float master, float effects, float music)
    {
        if (!Ready) return;
        Raylib.SetMasterVolume(Math.Clamp(master, 0f, 1f));
        _effects = Math.Clamp(effects, 0f, 1f);
        if (_music != music && _clips.TryGetValue(MusicClip, out var clip))
            Raylib.SetSoundVolume(clip.Source, _musicLevel * Math.Clamp(music, 0f, 1f) * clip.Gain);
        _music = Math.Clamp(music, 0f, 1f);
    }

    private const string MusicClip = "music";

    /// <summary>Plays every sound the scene queued this frame; once the music has been asked for it plays on in a loop.</summary>
    public void Play(AudioQueue queue)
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
            if (e.Clip == MusicClip)
            {
                // One voice that starts over when it ends; asking again while it plays changes nothing.
                _musicOn = true;
                _musicLevel = Math.Clamp(float.IsFinite(e.Volume) ? e.Volume : 1f, 0f, 1f);
                continue;
            }
            var now = Raylib.GetTime();
            if (now - clip.LastPlayed < clip.MinGap) continue;
            clip.LastPlayed = now;
            var voice = clip.Voices[clip.Next];
            clip.Next = (clip.Next + 1) % clip.Voices.Length;
            Raylib.SetSoundPitch(voice, Math.Clamp(float.IsFinite(e.Pitch) ? e.Pitch : 1f, 0.25f, 4f));
            Raylib.SetSoundVolume(voice, Math.Clamp(float.IsFinite(e.Volume) ? e.Volume : 1f, 0f, 1f) * clip.Gain * _effects);
            Raylib.PlaySound(voice);
        }
        if (_musicOn && _clips.TryGetValue(MusicClip, out var music) && !Raylib.IsSoundPlaying(music.Source))
        {
            Raylib.SetSoundVolume(music.Source, _musicLevel * _music * music.Gain);
            Raylib.PlaySound(music.Source);
        }
    }

    public void Dispose()
    {
        foreach (var clip in _clips.Values)
        {
            for (var v = 1; v < clip.Voices.Length; v++) Raylib.UnloadSoundAlias(clip.Voices[v]);
            Raylib.UnloadSound(clip.Source);
        }
        _clips.Clear();
        if (_deviceOpen && Ready) Raylib.CloseAudioDevice();
    }
}
