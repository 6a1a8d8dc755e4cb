using Raylib_cs;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;

namespace Trickle.Desktop.Audio;

/// <summary>
/// Plays the synthesized effects through Raylib's audio device. Without a device (a headless machine,
/// no sound card) the game runs silently and says so once; the audio libraries' own complaints are
/// shown only when <paramref name="verbose"/>.
/// </summary>
internal sealed unsafe class RaylibSoundPlayer(Log log, bool verbose = false) : ISoundPlayer, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private bool _ready;
    private float _effects = 1f;
    private float _musicVolume;

    // The music loop is made on a worker as the window opens (it takes some milliseconds), then streamed
    // from a native copy of its WAV bytes, which the stream reads from for as long as it plays.
    private Task<byte[]>? _musicMaking;
    private Music _music;
    private bool _musicLoaded;
    private bool _musicPaused;
    private byte* _musicBytes;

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

            _musicMaking = Task.Run(() => SoundSynth.Wav(MusicSynth.Samples()));
            foreach (string name in SoundSynth.Names)
            {
                Wave wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Wav(SoundSynth.Samples(name)));
                _sounds[name] = Raylib.LoadSoundFromWave(wave);
                Raylib.SetSoundVolume(_sounds[name], _effects);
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

    public void SetVolumes(float effects, float music)
    {
        _effects = Math.Clamp(effects, 0f, 1f);
        _musicVolume = Math.Clamp(music, 0f, 1f);
        if (!_ready)
        {
            return;
        }

        foreach (Sound s in _sounds.Values)
        {
            Raylib.SetSoundVolume(s, _effects);
        }

        if (_musicLoaded)
        {
            Raylib.SetMusicVolume(_music, _musicVolume);
        }
    }

    /// <summary>Once a frame: starts the music when it is ready and keeps its stream fed; it rests while silent.</summary>
    public void Update()
    {
        if (!_ready)
        {
            return;
        }

        if (!_musicLoaded && _musicMaking is { IsCompleted: true } making)
        {
            _musicMaking = null;
            StartMusic(making);
        }

        if (!_musicLoaded)
        {
            return;
        }

        bool silent = _musicVolume <= 0f;
        if (silent != _musicPaused)
        {
            _musicPaused = silent;
            if (silent)
            {
                Raylib.PauseMusicStream(_music);
            }
            else
            {
                Raylib.ResumeMusicStream(_music);
            }
        }

        if (!silent)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    private void StartMusic(Task<byte[]> making)
    {
        if (making.Status != TaskStatus.RanToCompletion)
        {
            log.Info("The music could not be made: the game plays without it");
            return;
        }

        byte[] wav = making.Result;
        _musicBytes = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(_musicBytes, wav.Length));
        fixed (byte* type = ".wav\0"u8)
        {
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _musicBytes, wav.Length);
        }

        if (!Raylib.IsMusicValid(_music))
        {
            FreeMusicBytes();
            log.Info("The music could not be loaded: the game plays without it");
            return;
        }

        _musicLoaded = true;
        _music.Looping = true;
        Raylib.SetMusicVolume(_music, _musicVolume);
        Raylib.PlayMusicStream(_music);
        _musicPaused = false;
    }

    private void FreeMusicBytes()
    {
        if (_musicBytes != null)
        {
            System.Runtime.InteropServices.NativeMemory.Free(_musicBytes);
            _musicBytes = null;
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        _ready = false;
        if (_musicLoaded)
        {
            _musicLoaded = false;
            Raylib.UnloadMusicStream(_music);
        }

        FreeMusicBytes();
        foreach (Sound s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        _sounds.Clear();

        Raylib.CloseAudioDevice();
    }
}
