using CrownTricks.Desktop.Audio;
using CrownTricks.Platform.Services;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

/// <summary>
/// The sound device, opened once the first picture is shown: on a worker (raylib keeps its audio's state apart from
/// its window's, and nothing plays until <see cref="TakeOpened"/> hands the device over on the frame loop), with
/// the clips made beside it, so that the music is ready about when the device is.
/// </summary>
internal sealed class SoundOpening
{
    private readonly bool _possible;
    private readonly RaylibAudioOutput _audio;
    private readonly ILog _log;
    private Task<bool>? _opening;

    /// <param name="possible">False where no sound can play (no card, or sound turned off): nothing is opened.</param>
    public SoundOpening(bool possible, RaylibAudioOutput audio, ILog log)
    {
        _possible = possible;
        _audio = audio;
        _log = log;
    }

    /// <summary>Starts opening the device and making the clips, on workers.</summary>
    public void Begin()
    {
        if (!_possible)
        {
            return;
        }

        _opening = Task.Run(() =>
        {
            InitAudioDevice();
            return (bool)IsAudioDeviceReady();
        });
        _ = _audio.SynthesiseAllAsync();
    }

    /// <summary>
    /// On the frame loop after the first frame, once the device has opened (or could not): from now on the game's
    /// sounds play. True when the device is settled either way (where no sound was possible, it was at start-up).
    /// </summary>
    public bool TakeOpened()
    {
        if (_opening is not { } opening)
        {
            return true;
        }

        if (!opening.IsCompleted)
        {
            return false;
        }

        _opening = null;
        bool ready = opening.GetAwaiter().GetResult();
        if (!ready)
        {
            _log.Notice("No sound device could be opened: the game plays silently.");
        }

        _audio.DeviceOpened(ready);
        return true;
    }

    /// <summary>A device still opening when the window closes is waited for, so that it can be closed.</summary>
    public void WaitBeforeClosing() => _opening?.Wait(TimeSpan.FromSeconds(5));
}
