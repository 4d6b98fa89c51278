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
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _deviceOpen;

    public Audio(Log log)
    {
        _log = log;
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
        Raylib.SetMasterVolume(0.8f);
        foreach (var name in Synth.ClipNames) Load(name);
        log.Info($"Audio ready: {_clips.Count} clips.");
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
                var clip = new Clip { Source = source, Voices = new Sound[voices], Gain = GainOf(name) };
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

    /// <summary>Rough loudness balance between clips.</summary>
    private static float GainOf(string name) => name switch
    {
        "explosion" => 1f,
        "gun_gatling" => 0.55f,
        "click" => 0.5f,
        "coin" => 0.6f,
        "levelup" => 0.7f,
        "fire" => 0.6f,
        _ => 0.85f,
    };

    /// <summary>Plays every sound the scene queued this frame.</summary>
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
            var voice = clip.Voices[clip.Next];
            clip.Next = (clip.Next + 1) % clip.Voices.Length;
            Raylib.SetSoundPitch(voice, Math.Clamp(float.IsFinite(e.Pitch) ? e.Pitch : 1f, 0.25f, 4f));
            Raylib.SetSoundVolume(voice, Math.Clamp(float.IsFinite(e.Volume) ? e.Volume : 1f, 0f, 1f) * clip.Gain);
            Raylib.PlaySound(voice);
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
