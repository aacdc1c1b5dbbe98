using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Audio;

/// <summary>A sound, known by name; the desktop host synthesises the samples for each name.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, double length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    public bool Loop { get; }

    public override string ToString() => Name;
}

/// <summary>Where sounds end up: the desktop's audio device, or a recorder in tests.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float volume);

    void Stop(AudioSource source);

    void SetMuted(AudioSource source, bool muted);
}

/// <summary>An output that can change the volume of what a source is playing now (its looping music).</summary>
public interface IAudioVolume
{
    void SetVolume(AudioSource source, float volume);
}

/// <summary>
/// The player's two volume levels, 0 to 1: music (looping clips) and effects (everything else). Every source's
/// own volume is multiplied by its level when it plays; a change reaches the music already playing at once.
/// </summary>
public sealed class AudioMix
{
    public float Music { get; private set; } = 1;

    public float Effects { get; private set; } = 1;

    /// <summary>The mix of this engine's process (it outlives screen reloads).</summary>
    public static AudioMix Of(Engine engine) => engine.Singleton(static () => new AudioMix());

    public float LevelOf(AudioClip clip) => clip.Loop ? Music : Effects;

    public void Set(Engine engine, float music, float effects)
    {
        float oldMusic = Music;
        Music = Math.Clamp(float.IsNaN(music) ? 1 : music, 0, 1);
        Effects = Math.Clamp(float.IsNaN(effects) ? 1 : effects, 0, 1);
        if (Music == oldMusic || engine.Audio is not IAudioVolume live)
        {
            return;
        }

        foreach (AudioSource source in engine.FindComponents<AudioSource>())
        {
            if (source.isPlaying && source.clip is { Loop: true } loop)
            {
                live.SetVolume(source, source.volume * LevelOf(loop));
            }
        }
    }
}

/// <summary>One played sound, as recorded.</summary>
public readonly record struct PlayedSound(string Source, string Clip, float Volume, bool Muted, double RealTime);

/// <summary>Keeps every sound played, for tests and the headless host.</summary>
public sealed class RecordingAudioOutput : IAudioOutput, IAudioVolume
{
    private readonly List<PlayedSound> _played = new();
    private readonly List<(string Source, float Volume)> _volumeChanges = new();

    /// <summary>Volume changes of sources that were playing (the music), in order.</summary>
    public IReadOnlyList<(string Source, float Volume)> VolumeChanges => _volumeChanges;

    public void SetVolume(AudioSource source, float volume) => _volumeChanges.Add((source.gameObject.Name, volume));
    private readonly Func<double> _now;

    public RecordingAudioOutput(Func<double> now)
    {
        _now = now;
    }

    public IReadOnlyList<PlayedSound> Played => _played;

    public void Play(AudioSource source, AudioClip clip, float volume) =>
        _played.Add(new PlayedSound(source.gameObject.Name, clip.Name, volume, source.mute, _now()));

    public void Stop(AudioSource source)
    {
    }

    public void SetMuted(AudioSource source, bool muted)
    {
    }

    public void Clear() => _played.Clear();
}

/// <summary>
/// A sound source. Playing on a muted source still counts as playing (silently), as a player would expect a
/// muted sound to keep its place in time.
/// </summary>
public sealed class AudioSource : Component
{
    private bool _mute;
    private double _busyUntil = double.NegativeInfinity;
    private bool _looping;

    /// <summary>The clip that <see cref="Play"/> plays (background music loops).</summary>
    public AudioClip? clip;

    public float volume = 1;

    public bool playOnAwake;

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value)
            {
                return;
            }

            _mute = value;
            if (gameObject.Engine.Audio is { } output)
            {
                output.SetMuted(this, value);
            }
        }
    }

    /// <summary>Whether a clip started on this source has not yet finished (by real time).</summary>
    public bool isPlaying => _looping || Engine.Clock.RealTime < _busyUntil;

    /// <summary>Plays a clip once at the given volume (0 to 1).</summary>
    public void PlayOneShot(AudioClip? oneShot, float atVolume = 1)
    {
        if (oneShot == null || gameObject.IsDestroyed)
        {
            return;
        }

        _busyUntil = Math.Max(_busyUntil, Engine.Clock.RealTime + oneShot.Length);
        Engine.Audio?.Play(this, oneShot, Math.Clamp(atVolume, 0, 1) * volume * AudioMix.Of(Engine).LevelOf(oneShot));
    }

    /// <summary>Plays <see cref="clip"/>; a looping clip keeps playing until <see cref="Stop"/>.</summary>
    public void Play()
    {
        if (clip == null)
        {
            return;
        }

        _looping = clip.Loop;
        _busyUntil = Engine.Clock.RealTime + clip.Length;
        Engine.Audio?.Play(this, clip, volume * AudioMix.Of(Engine).LevelOf(clip));
    }

    public void Stop()
    {
        _looping = false;
        _busyUntil = double.NegativeInfinity;
        Engine.Audio?.Stop(this);
    }

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDestroy()
    {
        if (_looping || isPlaying)
        {
            Engine.Audio?.Stop(this);
        }
    }
}
