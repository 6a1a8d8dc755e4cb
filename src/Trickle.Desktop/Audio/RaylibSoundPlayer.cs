using Raylib_cs;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;

namespace Trickle.Desktop.Audio;

/// <summary>
/// Plays the synthesized effects through Raylib's audio device. Without a device (a headless machine,
/// no sound card) the game runs silently and says so once; the audio libraries' own complaints are
/// shown only when <paramref name="verbose"/>.
/// </summary>
internal sealed class RaylibSoundPlayer(Log log, bool verbose = false) : ISoundPlayer, IDisposable
{
    private readonly Sound[] _sounds = new Sound[Enum.GetValues<SoundCue>().Length];
    private bool _ready;

    /// <summary>Opens the audio device and loads every effect; false when there is no device.</summary>
    public bool Open()
    {
        try
        {
            if (verbose)
            {
                Raylib.InitAudioDevice();
            }
            else
            {
                // Raylib's own warning goes to standard output, ALSA's lines to standard error.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                QuietStandardError.Run(Raylib.InitAudioDevice);
                Raylib.SetTraceLogLevel(GameWindow.TraceLevel(verbose));
            }

            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("No audio device: the game runs without sound");
                return false;
            }

            foreach (SoundCue cue in Enum.GetValues<SoundCue>())
            {
                Wave wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Wav(SoundSynth.Samples(cue)));
                _sounds[(int)cue] = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }

            _ready = true;
            log.Info("Sound effects ready");
            return true;
        }
        catch (Exception ex)
        {
            log.Info($"No audio device ({ex.Message}): the game runs without sound");
            return false;
        }
    }

    public void Play(SoundCue cue)
    {
        if (_ready && (uint)cue < (uint)_sounds.Length)
        {
            Raylib.PlaySound(_sounds[(int)cue]);
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        _ready = false;
        foreach (Sound s in _sounds)
        {
            Raylib.UnloadSound(s);
        }

        Raylib.CloseAudioDevice();
    }
}
