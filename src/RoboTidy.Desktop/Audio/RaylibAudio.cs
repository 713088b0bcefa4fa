using Raylib_cs;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// Plays the sound manifest's clips through Raylib's audio device. Short clips are loaded once and each audio
/// source gets its own alias of the clip, so two sources can sound at once; looping clips stream as music, one
/// stream per source. Every native handle has exactly one owner here and is freed once.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly IReadOnlyDictionary<string, SoundClip> _clips;
    private readonly DebugLog _log;
    private readonly Dictionary<string, LoadedSound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _disposed;

    private RaylibAudio(SoundManifest sounds, DebugLog log)
    {
        _clips = sounds.Clips;
        _log = log;
        foreach (var clip in _clips.Values)
        {
            if (clip.Loop)
            {
                continue; // streamed when a source plays it
            }

            var sound = Raylib.LoadSound(clip.File);
            if (Raylib.IsSoundValid(sound))
            {
                _sounds[clip.Name] = new LoadedSound(sound);
            }
            else
            {
                _log.Write($"cannot load the sound '{clip.Name}' from {clip.File}; it will be silent");
            }
        }
    }

    /// <summary>
    /// Opens the sound card, or returns silence with the clips' lengths when there is a reason to stay silent
    /// (muted, a screenshot run) or no device, saying which in the log. A returned <see cref="RaylibAudio"/> must
    /// be disposed to close the device.
    /// </summary>
    public static IAudioDevice Open(SoundManifest sounds, string? silentBecause, DebugLog log)
    {
        if (silentBecause is not null)
        {
            log.Write(silentBecause);
            return new SilentAudio(sounds.Lengths);
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("no sound device; playing silently");
            return new SilentAudio(sounds.Lengths);
        }

        return new RaylibAudio(sounds, log);
    }

    public double ClipSeconds(string clip) => _clips.TryGetValue(clip, out var c) ? c.Seconds : 0;

    public void Play(AudioSource source)
    {
        if (_disposed || source.clip is not { } name)
        {
            return;
        }

        if (!_clips.TryGetValue(name, out var clip))
        {
            if (_reported.Add(name))
            {
                _log.Write($"there is no sound named '{name}' in sounds.json");
            }

            return;
        }

        var looping = source.loop || clip.Loop;
        if (_voices.TryGetValue(source, out var voice) && (voice.Clip != name || voice.Looping != looping))
        {
            // The source was switched to another clip or loop mode: its old voice no longer fits.
            voice.Dispose();
            _voices.Remove(source);
            voice = null;
        }

        if (voice is null)
        {
            voice = looping ? MusicVoice.Load(clip) : SoundVoice.Alias(clip.Name, _sounds.GetValueOrDefault(clip.Name));
            if (voice is null)
            {
                if (_reported.Add(name))
                {
                    _log.Write($"cannot play the sound '{name}' from {clip.File}");
                }

                return;
            }

            _voices[source] = voice;
        }

        // The rooms ask for a finished job's chime again in every frame until the robot has left; cutting the clip
        // off sixty times a second would only leave a buzz, so a restart asked for in the very next frame (or the
        // same one) lets the clip play on. A request after a pause, or after a stop, restarts it.
        var frame = source.World.Frame;
        if (frame - voice.LastPlayFrame is 0 or 1)
        {
            voice.LastPlayFrame = frame;
            return;
        }

        voice.LastPlayFrame = frame;
        voice.Play(source.volume);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.LastPlayFrame = long.MinValue / 2;
            voice.Stop();
            if (source.IsRemoved)
            {
                voice.Dispose();
                _voices.Remove(source);
            }
        }
    }

    /// <summary>
    /// Once per rendered frame: refills the music streams, follows volume changes and frees the voices of sources
    /// that were destroyed.
    /// </summary>
    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var (source, voice) in _voices)
        {
            if (source.IsRemoved)
            {
                _gone.Add(source);
            }
            else
            {
                voice.Update(source.volume);
            }
        }

        if (_gone.Count > 0)
        {
            foreach (var source in _gone)
            {
                _voices[source].Dispose();
                _voices.Remove(source);
            }

            _gone.Clear();
        }
    }

    /// <summary>Frees every voice, then the loaded clips, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            voice.Dispose(); // aliases go before the sounds they borrow from
        }

        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            sound.Dispose();
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A clip's sample data, loaded once and shared by every alias of it.</summary>
    private sealed class LoadedSound(Sound sound) : IDisposable
    {
        private bool _freed;

        public Sound Sound { get; } = sound;

        public void Dispose()
        {
            if (!_freed)
            {
                _freed = true;
                Raylib.UnloadSound(Sound);
            }
        }
    }

    /// <summary>One source's way of sounding a clip.</summary>
    private abstract class Voice(string clip, bool looping) : IDisposable
    {
        private float _volume = -1f;

        public string Clip { get; } = clip;

        public bool Looping { get; } = looping;

        /// <summary>The game frame of the last play request (far in the past when stopped or never played).</summary>
        public long LastPlayFrame { get; set; } = long.MinValue / 2;

        public void Play(float volume)
        {
            SetVolume(volume);
            Restart();
        }

        public void Update(float volume)
        {
            SetVolume(volume);
            Refill();
        }

        private void SetVolume(float volume)
        {
            volume = Math.Clamp(volume, 0f, 1f);
            if (volume != _volume)
            {
                _volume = volume;
                ApplyVolume(volume);
            }
        }

        public abstract void Stop();

        public abstract void Dispose();

        protected abstract void Restart();

        protected abstract void ApplyVolume(float volume);

        protected virtual void Refill()
        {
        }
    }

    private sealed class SoundVoice : Voice
    {
        private readonly Sound _alias;
        private bool _freed;

        private SoundVoice(string clip, Sound alias)
            : base(clip, looping: false) => _alias = alias;

        public static SoundVoice? Alias(string clip, LoadedSound? loaded)
        {
            if (loaded is null)
            {
                return null;
            }

            var alias = Raylib.LoadSoundAlias(loaded.Sound);
            return Raylib.IsSoundValid(alias) ? new SoundVoice(clip, alias) : null;
        }

        public override void Stop() => Raylib.StopSound(_alias);

        public override void Dispose()
        {
            if (!_freed)
            {
                _freed = true;
                Raylib.StopSound(_alias);
                Raylib.UnloadSoundAlias(_alias);
            }
        }

        protected override void Restart()
        {
            // PlaySound on a sounding alias rewinds it, which is what Play means.
            Raylib.StopSound(_alias);
            Raylib.PlaySound(_alias);
        }

        protected override void ApplyVolume(float volume) => Raylib.SetSoundVolume(_alias, volume);
    }

    private sealed class MusicVoice : Voice
    {
        private Music _music;
        private bool _playing;
        private bool _freed;

        private MusicVoice(string clip, Music music)
            : base(clip, looping: true) => _music = music;

        public static MusicVoice? Load(SoundClip clip)
        {
            var music = Raylib.LoadMusicStream(clip.File);
            if (!Raylib.IsMusicValid(music))
            {
                return null;
            }

            music.Looping = true;
            return new MusicVoice(clip.Name, music);
        }

        public override void Stop()
        {
            _playing = false;
            Raylib.StopMusicStream(_music);
        }

        public override void Dispose()
        {
            if (!_freed)
            {
                _freed = true;
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
            }
        }

        protected override void Restart()
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            _playing = true;
        }

        protected override void ApplyVolume(float volume) => Raylib.SetMusicVolume(_music, volume);

        protected override void Refill()
        {
            if (_playing)
            {
                Raylib.UpdateMusicStream(_music);
            }
        }
    }
}
