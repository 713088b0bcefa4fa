using Raylib_cs;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// The sound card through Raylib. One-shot takes are loaded once, each with a few aliases so that a take can sound
/// over itself; loops and music stream, one stream per voice. Every native handle has exactly one owner here and
/// is freed once.
/// </summary>
internal sealed class RaylibAudio : ISoundOutput
{
    /// <summary>Aliases per one-shot take: how many times one take can overlap itself before the oldest is reused.</summary>
    private const int AliasesPerTake = 3;

    private readonly Dictionary<string, Take> _takes = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Alias> _oneShots = new();
    private readonly Dictionary<int, Stream> _streams = new();
    private readonly List<int> _done = new();
    private readonly DebugLog _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private int _next;
    private bool _disposed;

    private RaylibAudio(SoundManifest sounds, DebugLog log)
    {
        _log = log;
        foreach (var clip in sounds.Clips.Values)
        {
            if (clip.Loop)
            {
                continue; // streamed when a voice plays it
            }

            foreach (var file in clip.Files)
            {
                if (_takes.ContainsKey(file.Path))
                {
                    continue;
                }

                var sound = Raylib.LoadSound(file.Path);
                if (Raylib.IsSoundValid(sound))
                {
                    _takes[file.Path] = new Take(sound);
                }
                else
                {
                    _log.Write($"cannot load the sound '{clip.Name}' from {file.Path}; it will be silent");
                }
            }
        }
    }

    public bool Audible => true;

    /// <summary>Opens the sound card and loads the takes; null (with one line in the log) when there is no device.</summary>
    public static RaylibAudio? Open(SoundManifest sounds, DebugLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("no sound device; playing silently");
            return null;
        }

        return new RaylibAudio(sounds, log);
    }

    public int Start(SoundFile take, bool loop, float gain, float pitch, double startAt, double now)
    {
        if (_disposed)
        {
            return -1;
        }

        return loop ? StartStream(take, gain, startAt) : StartOneShot(take, gain, pitch);
    }

    public void SetGain(int handle, float gain)
    {
        gain = Math.Clamp(gain, 0f, 1f);
        if (_oneShots.TryGetValue(handle, out var a) && a.Owns(handle))
        {
            Raylib.SetSoundVolume(a.Sound, gain);
        }
        else if (_streams.TryGetValue(handle, out var s))
        {
            Raylib.SetMusicVolume(s.Music, gain);
        }
    }

    public void Stop(int handle)
    {
        if (_oneShots.Remove(handle, out var a))
        {
            if (a.Owns(handle))
            {
                Raylib.StopSound(a.Sound);
            }
        }
        else if (_streams.Remove(handle, out var s))
        {
            s.Dispose();
        }
    }

    public void Pause(int handle, bool paused, double now)
    {
        if (_oneShots.TryGetValue(handle, out var a) && a.Owns(handle))
        {
            a.Paused = paused;
            if (paused)
            {
                Raylib.PauseSound(a.Sound);
            }
            else
            {
                Raylib.ResumeSound(a.Sound);
            }
        }
        else if (_streams.TryGetValue(handle, out var s))
        {
            if (paused)
            {
                Raylib.PauseMusicStream(s.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(s.Music);
            }
        }
    }

    public bool IsSounding(int handle, double now)
    {
        if (_oneShots.TryGetValue(handle, out var a))
        {
            return a.Owns(handle) && (a.Paused || Raylib.IsSoundPlaying(a.Sound));
        }

        return _streams.ContainsKey(handle);
    }

    public double Position(int handle, double now) =>
        _streams.TryGetValue(handle, out var s) ? Raylib.GetMusicTimePlayed(s.Music) : 0;

    public void Update()
    {
        foreach (var s in _streams.Values)
        {
            Raylib.UpdateMusicStream(s.Music);
        }

        // One-shots that an alias has been reused for no longer belong to their old handle.
        foreach (var (handle, a) in _oneShots)
        {
            if (!a.Owns(handle))
            {
                _done.Add(handle);
            }
        }

        foreach (var handle in _done)
        {
            _oneShots.Remove(handle);
        }

        _done.Clear();
    }

    /// <summary>Frees the streams, then the aliases, then the loaded takes, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var s in _streams.Values)
        {
            s.Dispose();
        }

        _streams.Clear();
        _oneShots.Clear();
        foreach (var t in _takes.Values)
        {
            t.Dispose(); // its aliases go before the sound they borrow from
        }

        _takes.Clear();
        Raylib.CloseAudioDevice();
    }

    private int StartOneShot(SoundFile file, float gain, float pitch)
    {
        if (!_takes.TryGetValue(file.Path, out var take))
        {
            return -1;
        }

        var alias = take.Free();
        if (alias is null)
        {
            if (_reported.Add(file.Path))
            {
                _log.Write($"cannot play the sound {file.Path}");
            }

            return -1;
        }

        var handle = ++_next;
        alias.Owner = handle;
        alias.Paused = false;
        Raylib.StopSound(alias.Sound);
        Raylib.SetSoundVolume(alias.Sound, Math.Clamp(gain, 0f, 1f));
        Raylib.SetSoundPitch(alias.Sound, pitch);
        Raylib.PlaySound(alias.Sound);
        _oneShots[handle] = alias;
        return handle;
    }

    private int StartStream(SoundFile file, float gain, double startAt)
    {
        var music = Raylib.LoadMusicStream(file.Path);
        if (!Raylib.IsMusicValid(music))
        {
            if (_reported.Add(file.Path))
            {
                _log.Write($"cannot play the sound {file.Path}");
            }

            return -1;
        }

        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(gain, 0f, 1f));
        Raylib.PlayMusicStream(music);
        if (startAt > 0)
        {
            Raylib.SeekMusicStream(music, (float)startAt);
        }

        var handle = ++_next;
        _streams[handle] = new Stream(music);
        return handle;
    }

    /// <summary>A take's sample data, loaded once, and the aliases that sound it.</summary>
    private sealed class Take(Sound sound) : IDisposable
    {
        private readonly Alias?[] _aliases = new Alias?[AliasesPerTake];
        private int _oldest;
        private bool _freed;

        /// <summary>An alias that is not sounding, or else the one started longest ago.</summary>
        public Alias? Free()
        {
            for (var i = 0; i < _aliases.Length; i++)
            {
                if (_aliases[i] is null)
                {
                    var made = Raylib.LoadSoundAlias(sound);
                    if (!Raylib.IsSoundValid(made))
                    {
                        return null;
                    }

                    _aliases[i] = new Alias(made);
                }

                if (!_aliases[i]!.Paused && !Raylib.IsSoundPlaying(_aliases[i]!.Sound))
                {
                    return _aliases[i];
                }
            }

            var reused = _aliases[_oldest]!;
            _oldest = (_oldest + 1) % _aliases.Length;
            return reused;
        }

        public void Dispose()
        {
            if (_freed)
            {
                return;
            }

            _freed = true;
            foreach (var a in _aliases)
            {
                if (a is not null)
                {
                    Raylib.StopSound(a.Sound);
                    Raylib.UnloadSoundAlias(a.Sound);
                }
            }

            Raylib.UnloadSound(sound);
        }
    }

    /// <summary>One alias of a take and the voice it sounds for now.</summary>
    private sealed class Alias(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public int Owner { get; set; }

        /// <summary>Held where it is: not free for another voice, though raylib says it is not playing.</summary>
        public bool Paused { get; set; }

        public bool Owns(int handle) => Owner == handle;
    }

    /// <summary>One streamed voice.</summary>
    private sealed class Stream(Music music) : IDisposable
    {
        private bool _freed;

        public Music Music { get; } = music;

        public void Dispose()
        {
            if (!_freed)
            {
                _freed = true;
                Raylib.StopMusicStream(Music);
                Raylib.UnloadMusicStream(Music);
            }
        }
    }
}
