using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// The sound card through one SDL audio stream, fed by this mixer: SDL's audio thread asks for samples as the device
/// needs them and the voices are mixed then, so a busy main thread (a scene change, a large upload) never starves the
/// device. Short takes are decoded once into memory, the music and the room tones are decoded as they play. The device
/// buffer is 2048 frames (about 46 ms) plus SDL's own queue, well above the 6 to 54 ms stalls of a loaded machine.
/// Voices are started, changed and stopped on the main thread under a lock the audio thread mixes under.
/// </summary>
internal sealed unsafe class SdlAudio : ISoundOutput
{
    /// <summary>The rate the voices are mixed at; SDL converts it to the device's.</summary>
    public const int MixRate = 44100;

    /// <summary>Frames of the device's buffer.</summary>
    public const int DeviceFrames = 2048;

    private readonly object _lock = new();
    private readonly Dictionary<string, PcmClip> _takes = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private readonly GCHandle _self;
    private float[] _mix = new float[DeviceFrames];
    private SDL_AudioStream* _stream;
    private int _next;
    private bool _disposed;

    private SdlAudio(SoundManifest sounds, DebugLog log)
    {
        _log = log;
        _self = GCHandle.Alloc(this);
        foreach (var clip in sounds.Clips.Values)
        {
            if (clip.Loop)
            {
                continue; // decoded as it plays
            }

            foreach (var file in clip.Files)
            {
                if (_takes.ContainsKey(file.Path))
                {
                    continue;
                }

                if (PcmClip.LoadWav(file.Path, out var problem) is { } take)
                {
                    _takes[file.Path] = take;
                }
                else
                {
                    _log.Write($"cannot load the sound '{clip.Name}' from {file.Path} ({problem}); it will be silent");
                }
            }
        }
    }

    public bool Audible => true;

    /// <summary>Opens the sound card and loads the takes; null (with one line in the log) when there is no device.</summary>
    public static SdlAudio? Open(SoundManifest sounds, DebugLog log)
    {
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Write($"no sound device ({SDL_GetError()}); playing silently");
            return null;
        }

        var audio = new SdlAudio(sounds, log);
        var spec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = MixRate };
        audio._stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Fill, GCHandle.ToIntPtr(audio._self));
        if (audio._stream is null)
        {
            log.Write($"no sound device ({SDL_GetError()}); playing silently");
            audio.Dispose();
            return null;
        }

        SDL_ResumeAudioStreamDevice(audio._stream);
        log.Write($"sound through SDL's {SDL_GetCurrentAudioDriver()} driver, {DeviceFrames} frames a buffer");
        return audio;
    }

    public int Start(SoundFile take, bool loop, float gain, float pitch, double startAt, double now)
    {
        if (_disposed)
        {
            return -1;
        }

        ISampleSource? source;
        string? problem = null;
        if (!loop && _takes.TryGetValue(take.Path, out var clip))
        {
            source = new ClipSource(clip);
        }
        else if (take.Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            source = VorbisSource.Open(take.Path, out problem);
        }
        else
        {
            source = PcmClip.LoadWav(take.Path, out problem) is { } whole ? new ClipSource(whole) : null;
        }

        if (source is null)
        {
            if (_reported.Add(take.Path))
            {
                _log.Write($"cannot play the sound {take.Path}{(problem is null ? "" : $" ({problem})")}");
            }

            return -1;
        }

        if (startAt > 0)
        {
            source.Seek(startAt);
        }

        var voice = new Voice(source, loop, Math.Clamp(gain, 0f, 1f), loop ? 1f : pitch, startAt);
        lock (_lock)
        {
            _voices[++_next] = voice;
            return _next;
        }
    }

    public void SetGain(int handle, float gain)
    {
        lock (_lock)
        {
            if (_voices.TryGetValue(handle, out var v))
            {
                v.Gain = Math.Clamp(gain, 0f, 1f);
            }
        }
    }

    public void Stop(int handle)
    {
        Voice? v;
        lock (_lock)
        {
            _voices.Remove(handle, out v);
        }

        v?.Source.Dispose();
    }

    public void Pause(int handle, bool paused, double now)
    {
        lock (_lock)
        {
            if (_voices.TryGetValue(handle, out var v))
            {
                v.Paused = paused;
            }
        }
    }

    public bool IsSounding(int handle, double now)
    {
        lock (_lock)
        {
            return _voices.TryGetValue(handle, out var v) && !v.Ended;
        }
    }

    public double Position(int handle, double now)
    {
        lock (_lock)
        {
            return _voices.TryGetValue(handle, out var v) ? v.Seconds : 0;
        }
    }

    /// <summary>Lets go of the one-shots that have ended (the audio thread only marks them).</summary>
    public void Update()
    {
        lock (_lock)
        {
            foreach (var (handle, v) in _voices)
            {
                if (v.Ended)
                {
                    _ended.Add(handle);
                }
            }

            foreach (var handle in _ended)
            {
                if (_voices.Remove(handle, out var v))
                {
                    v.Source.Dispose();
                }
            }

            _ended.Clear();
        }
    }

    /// <summary>Closes the device (its thread stops calling), then frees the voices.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_stream is not null)
        {
            SDL_DestroyAudioStream(_stream);
            _stream = null;
        }

        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        lock (_lock)
        {
            foreach (var v in _voices.Values)
            {
                v.Source.Dispose();
            }

            _voices.Clear();
        }

        _takes.Clear();
        _self.Free();
    }

    /// <summary>SDL's audio thread asks for at least this many more bytes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(nint userdata, SDL_AudioStream* stream, int additional, int total)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudio audio && additional > 0)
        {
            audio.Mix(stream, additional / sizeof(float));
        }
    }

    private void Mix(SDL_AudioStream* stream, int frames)
    {
        lock (_lock)
        {
            if (_mix.Length < frames)
            {
                _mix = new float[frames];
            }

            var mix = _mix.AsSpan(0, frames);
            mix.Clear();
            foreach (var v in _voices.Values)
            {
                if (!v.Paused && !v.Ended)
                {
                    v.MixInto(mix);
                }
            }

            foreach (ref var s in mix)
            {
                s = Math.Clamp(s, -1f, 1f);
            }

            fixed (float* p = mix)
            {
                SDL_PutAudioStreamData(stream, (nint)p, frames * sizeof(float));
            }
        }
    }

    /// <summary>One voice: a source read in order, resampled to the mix rate (and pitched) by linear steps.</summary>
    private sealed class Voice
    {
        private const int Chunk = 1024;

        private readonly float[] _buffer = new float[Chunk + 1];
        private readonly double _step;
        private readonly bool _loop;
        private int _count;
        private double _at;
        private long _read;
        private bool _exhausted;

        public Voice(ISampleSource source, bool loop, float gain, float pitch, double startAt)
        {
            Source = source;
            _loop = loop;
            Gain = gain;
            _step = source.Rate * (double)Math.Max(0.05f, pitch) / MixRate;
            _read = (long)(startAt * source.Rate);
            Refill(carry: false);
        }

        public ISampleSource Source { get; }

        public float Gain { get; set; }

        public bool Paused { get; set; }

        public bool Ended { get; private set; }

        /// <summary>Seconds into the file, within one pass for a loop.</summary>
        public double Seconds => Math.Max(0, _read - _count + _at) / Source.Rate;

        public void MixInto(Span<float> mix)
        {
            var gain = Gain;
            for (var i = 0; i < mix.Length; i++)
            {
                while (_at + 1 >= _count)
                {
                    if (_exhausted)
                    {
                        Ended = true;
                        return;
                    }

                    Refill(carry: true);
                }

                var k = (int)_at;
                var f = (float)(_at - k);
                mix[i] += ((_buffer[k] * (1f - f)) + (_buffer[k + 1] * f)) * gain;
                _at += _step;
            }
        }

        /// <summary>Reads the next chunk, keeping the last sample so the step between chunks is smooth.</summary>
        private void Refill(bool carry)
        {
            var keep = 0;
            if (carry && _count > 0)
            {
                var from = Math.Min((int)_at, _count - 1);
                keep = _count - from;
                _buffer.AsSpan(from, keep).CopyTo(_buffer);
                _at -= from;
            }

            var n = Source.Read(_buffer.AsSpan(keep, Chunk + 1 - keep));
            if (n == 0 && _loop)
            {
                Source.Seek(0);
                _read = 0;
                n = Source.Read(_buffer.AsSpan(keep, Chunk + 1 - keep));
            }

            _read += n;
            _count = keep + n;
            if (n == 0)
            {
                _exhausted = true;
                _count = keep + 1; // one silent sample to step onto
                _buffer[keep] = 0f;
            }
        }
    }
}
