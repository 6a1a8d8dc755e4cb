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
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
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

            foreach (string name in SoundSynth.Names)
            {
                Wave wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Wav(SoundSynth.Samples(name)));
                _sounds[name] = Raylib.LoadSoundFromWave(wave);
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

    // A name the window has no sound for stays silent; a test keeps the game's names and these in step.
    public void Play(string cue)
    {
        if (_ready && _sounds.TryGetValue(cue, out Sound sound))
        {
            Raylib.PlaySound(sound);
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        _ready = false;
        foreach (Sound s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        _sounds.Clear();

        Raylib.CloseAudioDevice();
    }
}
