using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CrownTricks.Art.Sound;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Audio;

/// <summary>
/// Plays the synthesised clips through raylib. One-shot clips play on sound aliases, so the same clip can
/// overlap itself on one source or on several; looping clips (the music) play as a stream. Muting a source
/// silences what it is playing and plays what it starts at volume 0, so that unmuting brings it back in time.
/// Without an audio device every call does nothing: the game plays silently.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IAudioVolume, IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private readonly ILog _log;
    private bool _ready;
    private bool _opened;
    private readonly List<(AudioSource Source, AudioClip Clip, float Volume)> _musicBeforeDevice = new();
    private readonly Dictionary<string, ClipSounds?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MusicStream?> _music = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<AudioSource, SourceState> _sources = new();
    private readonly List<MusicStream> _playingMusic = new();
    private readonly ConcurrentDictionary<string, Lazy<float[]?>> _samples = new(StringComparer.Ordinal);

    /// <summary>
    /// Silent until <see cref="DeviceOpened"/> says the device is there; music asked for before then (the screens
    /// are built and started while the device opens) starts when it is.
    /// </summary>
    public RaylibAudioOutput(ILog log)
    {
        _log = log;
    }

    /// <summary>
    /// Synthesises every clip on one worker thread, the longest (the music) first, so that the first play of a
    /// clip only hands its samples to the device: the music alone takes about a hundred milliseconds to make. (One
    /// thread: at start-up every core has work, and the music is the only clip needed soon.)
    /// </summary>
    public Task SynthesiseAllAsync() => Task.Run(() =>
    {
        foreach (string name in Synth.ClipLengths.OrderByDescending(c => c.Value).Select(c => c.Key))
        {
            if (Volatile.Read(ref _opened) && !Volatile.Read(ref _ready))
            {
                return;
            }

            _ = Samples(name);
        }
    });

    /// <summary>A clip's samples, made once (waiting for a worker that is making them).</summary>
    private float[]? Samples(string name) =>
        _samples.GetOrAdd(name, static n => new Lazy<float[]?>(() => Synth.Make(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Called on the frame loop's thread once the audio device was opened (or could not be). Music asked for before
    /// then waits for <see cref="StartWaitingMusic"/>; anything played from now on plays at once.
    /// </summary>
    public void DeviceOpened(bool ready)
    {
        _opened = true;
        _ready = ready;
        if (!ready)
        {
            // Nothing will be played: the clips made so far need not stay.
            _musicBeforeDevice.Clear();
            _samples.Clear();
        }
    }

    private void ForgetWaitingMusic(AudioSource source)
    {
        for (int i = _musicBeforeDevice.Count - 1; i >= 0; i--)
        {
            if (_musicBeforeDevice[i].Source == source)
            {
                _musicBeforeDevice.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Starts the music that was asked for before the device opened, once its samples are made (the host calls it on
    /// every turn after the first frame until it returns true: the loop never waits for the synthesis).
    /// </summary>
    public bool StartWaitingMusic()
    {
        if (_ready)
        {
            foreach ((_, AudioClip clip, _) in _musicBeforeDevice)
            {
                if (!_music.ContainsKey(clip.Name) && !(_samples.TryGetValue(clip.Name, out Lazy<float[]?>? made) && made.IsValueCreated))
                {
                    return false;
                }
            }

            foreach ((AudioSource source, AudioClip clip, float volume) in _musicBeforeDevice)
            {
                PlayMusic(source, _sources.GetOrCreateValue(source), clip.Name, Math.Clamp(volume, 0, 1));
            }
        }

        _musicBeforeDevice.Clear();
        return true;
    }

    public bool IsSilent => !_ready;

    /// <summary>Sounds started so far (also while silent), for the log and checks.</summary>
    public int PlayCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        PlayCount++;
        bool music = clip.Loop || Synth.Loops(clip.Name);
        if (music)
        {
            // The music a source plays now replaces the music it asked for before the device opened.
            ForgetWaitingMusic(source);
        }

        if (!_opened)
        {
            // A one-shot sound is over by the time the device opens; music is not.
            if (music)
            {
                _musicBeforeDevice.Add((source, clip, volume));
            }

            return;
        }

        if (!_ready)
        {
            return;
        }

        volume = Math.Clamp(volume, 0, 1);
        SourceState state = _sources.GetOrCreateValue(source);
        if (music)
        {
            PlayMusic(source, state, clip.Name, volume);
            return;
        }

        ClipSounds? sounds = SoundsFor(clip.Name);
        if (sounds == null)
        {
            return;
        }

        Voice voice = sounds.FreeVoice();
        voice.Owner = source;
        voice.Volume = volume;
        SetSoundVolume(voice.Alias, source.mute ? 0 : volume);
        PlaySound(voice.Alias);
        state.Voices.RemoveAll(v => v.Owner != source || !IsSoundPlaying(v.Alias));
        state.Voices.Add(voice);
    }

    public void Stop(AudioSource source)
    {
        ForgetWaitingMusic(source);
        if (!_ready || !_sources.TryGetValue(source, out SourceState? state))
        {
            return;
        }

        foreach (Voice v in state.Voices)
        {
            if (v.Owner == source)
            {
                StopSound(v.Alias);
                v.Owner = null;
            }
        }

        state.Voices.Clear();
        if (state.Music is { } m && m.Owner == source)
        {
            StopMusicStream(m.Music);
            m.Owner = null;
            _playingMusic.Remove(m);
        }

        state.Music = null;
    }

    /// <summary>The volume of what the source plays now changes at once (the music, when the player moves its slider).</summary>
    public void SetVolume(AudioSource source, float volume)
    {
        if (!_ready || !_sources.TryGetValue(source, out SourceState? state))
        {
            return;
        }

        volume = Math.Clamp(volume, 0, 1);
        if (state.Music is { } m && m.Owner == source)
        {
            m.Volume = volume;
            SetMusicVolume(m.Music, source.mute ? 0 : volume);
        }
    }

    public void SetMuted(AudioSource source, bool muted)
    {
        if (!_ready || !_sources.TryGetValue(source, out SourceState? state))
        {
            return;
        }

        foreach (Voice v in state.Voices)
        {
            if (v.Owner == source)
            {
                SetSoundVolume(v.Alias, muted ? 0 : v.Volume);
            }
        }

        if (state.Music is { } m && m.Owner == source)
        {
            SetMusicVolume(m.Music, muted ? 0 : m.Volume);
        }
    }

    /// <summary>Feeds the music streams; called once per frame.</summary>
    public void Update()
    {
        for (int i = 0; i < _playingMusic.Count; i++)
        {
            UpdateMusicStream(_playingMusic[i].Music);
        }
    }

    private void PlayMusic(AudioSource source, SourceState state, string name, float volume)
    {
        MusicStream? stream = MusicFor(name);
        if (stream == null)
        {
            return;
        }

        if (state.Music is { } old && old != stream && old.Owner == source)
        {
            StopMusicStream(old.Music);
            old.Owner = null;
            _playingMusic.Remove(old);
        }

        stream.Owner = source;
        stream.Volume = volume;
        state.Music = stream;
        SetMusicVolume(stream.Music, source.mute ? 0 : volume);
        if (!_playingMusic.Contains(stream))
        {
            _playingMusic.Add(stream);
        }

        if (!IsMusicStreamPlaying(stream.Music))
        {
            PlayMusicStream(stream.Music);
        }
    }

    private ClipSounds? SoundsFor(string name)
    {
        if (_clips.TryGetValue(name, out ClipSounds? sounds))
        {
            return sounds;
        }

        float[]? samples = Samples(name);
        if (samples == null)
        {
            _log.Write($"Sound: no clip is named '{name}'; it plays silently.");
            _clips[name] = null;
            return null;
        }

        sounds = new ClipSounds(LoadSound(samples));
        _clips[name] = sounds;
        // The device holds its own copy now: the samples (megabytes for the longer clips) need not stay.
        _samples.TryRemove(name, out _);
        return sounds;
    }

    private MusicStream? MusicFor(string name)
    {
        if (_music.TryGetValue(name, out MusicStream? stream))
        {
            return stream;
        }

        float[]? samples = Samples(name);
        if (samples == null)
        {
            _log.Write($"Sound: no clip is named '{name}'; it plays silently.");
            _music[name] = null;
            return null;
        }

        stream = MusicStream.Load(samples);
        _music[name] = stream;
        _samples.TryRemove(name, out _);
        return stream;
    }

    private static unsafe Sound LoadSound(float[] samples)
    {
        short[] pcm = WavFile.ToPcm16(samples);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = Synth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        foreach (ClipSounds? s in _clips.Values)
        {
            s?.Dispose();
        }

        foreach (MusicStream? m in _music.Values)
        {
            m?.Dispose();
        }

        _clips.Clear();
        _music.Clear();
        _playingMusic.Clear();
    }

    private sealed class Voice(Sound alias)
    {
        public Sound Alias { get; } = alias;

        public AudioSource? Owner { get; set; }

        public float Volume { get; set; }
    }

    /// <summary>One clip's sound data and the aliases that play it.</summary>
    private sealed class ClipSounds(Sound sound) : IDisposable
    {
        private readonly List<Voice> _voices = new();
        private int _next;

        public Voice FreeVoice()
        {
            foreach (Voice v in _voices)
            {
                if (!IsSoundPlaying(v.Alias))
                {
                    return v;
                }
            }

            if (_voices.Count < MaxVoicesPerClip)
            {
                var voice = new Voice(LoadSoundAlias(sound));
                _voices.Add(voice);
                return voice;
            }

            // All busy: restart the oldest.
            Voice oldest = _voices[_next];
            _next = (_next + 1) % _voices.Count;
            StopSound(oldest.Alias);
            return oldest;
        }

        public void Dispose()
        {
            foreach (Voice v in _voices)
            {
                UnloadSoundAlias(v.Alias);
            }

            UnloadSound(sound);
        }
    }

    /// <summary>A looping clip streamed from an in-memory WAV file (kept alive as long as the stream).</summary>
    private sealed unsafe class MusicStream : IDisposable
    {
        private readonly byte* _file;

        private MusicStream(Music music, byte* file)
        {
            Music = music;
            _file = file;
        }

        public Music Music { get; }

        public AudioSource? Owner { get; set; }

        public float Volume { get; set; }

        public static MusicStream Load(float[] samples)
        {
            byte[] wav = WavFile.Encode(samples, Synth.SampleRate);
            // The stream reads the file while it plays: it lives in native memory until the stream is unloaded.
            byte* file = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>(file, wav.Length));
            fixed (byte* type = ".wav\0"u8)
            {
                Music music = LoadMusicStreamFromMemory((sbyte*)type, file, wav.Length);
                music.Looping = true;
                return new MusicStream(music, file);
            }
        }

        public void Dispose()
        {
            UnloadMusicStream(Music);
            NativeMemory.Free(_file);
        }
    }

    private sealed class SourceState
    {
        public List<Voice> Voices { get; } = new();

        public MusicStream? Music { get; set; }
    }
}

/// <summary>16-bit PCM conversion and a minimal WAV file writer.</summary>
internal static class WavFile
{
    public static short[] ToPcm16(float[] samples)
    {
        short[] pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767), short.MinValue, short.MaxValue);
        }

        return pcm;
    }

    public static byte[] Encode(float[] samples, int sampleRate)
    {
        short[] pcm = ToPcm16(samples);
        int dataBytes = pcm.Length * 2;
        byte[] file = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(file));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short v in pcm)
        {
            w.Write(v);
        }

        w.Flush();
        return file;
    }
}
