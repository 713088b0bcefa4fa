using System.Buffers.Binary;
using NVorbis;

namespace RoboTidy.Desktop.Audio;

/// <summary>Mono samples read in order from a sound file, at the file's own rate.</summary>
internal interface ISampleSource : IDisposable
{
    int Rate { get; }

    /// <summary>Fills as much of the span as the file has left; 0 at its end.</summary>
    int Read(Span<float> into);

    /// <summary>Goes to a time in the file (0: its start).</summary>
    void Seek(double seconds);
}

/// <summary>A short take decoded once into memory, shared by every voice that sounds it.</summary>
internal sealed class PcmClip(float[] samples, int rate)
{
    public float[] Samples { get; } = samples;

    public int Rate { get; } = rate;

    /// <summary>
    /// Reads a RIFF WAVE file of 8- or 16-bit integer or 32-bit float PCM, mono or more channels (mixed down to
    /// mono); null with the reason when it is not one.
    /// </summary>
    public static PcmClip? LoadWav(string path, out string? problem)
    {
        problem = null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        var data = file.AsSpan();
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "it is not a WAVE file";
            return null;
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4)), (uint)(data.Length - at - 8));
            var body = data.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels < 1 || rate < 1 || !(format == 1 && bits is 8 or 16) && !(format == 3 && bits == 32))
                {
                    problem = $"its samples are not 8- or 16-bit integer or 32-bit float PCM (format {format}, {bits} bits, {channels} channels)";
                    return null;
                }

                return new PcmClip(Decode(body, format, bits, channels), rate);
            }

            at += 8 + size + (size & 1);
        }

        problem = "it has no sound data";
        return null;
    }

    private static float[] Decode(ReadOnlySpan<byte> body, int format, int bits, int channels)
    {
        var bytes = bits / 8;
        var frames = body.Length / (bytes * channels);
        var samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var s = body.Slice(((f * channels) + c) * bytes, bytes);
                sum += bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    _ => BinaryPrimitives.ReadSingleLittleEndian(s),
                };
            }

            samples[f] = sum / channels;
        }

        return samples;
    }
}

/// <summary>A take in memory read as a source.</summary>
internal sealed class ClipSource(PcmClip clip) : ISampleSource
{
    private int _at;

    public int Rate => clip.Rate;

    public int Read(Span<float> into)
    {
        var n = Math.Min(into.Length, clip.Samples.Length - _at);
        clip.Samples.AsSpan(_at, n).CopyTo(into);
        _at += n;
        return n;
    }

    public void Seek(double seconds) => _at = (int)Math.Clamp(seconds * clip.Rate, 0, clip.Samples.Length);

    public void Dispose()
    {
    }
}

/// <summary>An Ogg Vorbis file decoded as it plays (the music and the room tones, too long to hold decoded).</summary>
internal sealed class VorbisSource : ISampleSource
{
    private readonly VorbisReader _reader;
    private readonly int _channels;
    private float[] _frame = [];

    private VorbisSource(VorbisReader reader)
    {
        _reader = reader;
        _channels = Math.Max(1, reader.Channels);
    }

    public int Rate => _reader.SampleRate;

    /// <summary>Opens the file; null with the reason when it cannot be read as Ogg Vorbis.</summary>
    public static VorbisSource? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            return new VorbisSource(new VorbisReader(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    public int Read(Span<float> into)
    {
        if (_channels == 1)
        {
            return _reader.ReadSamples(into);
        }

        var want = into.Length * _channels;
        if (_frame.Length < want)
        {
            _frame = new float[want];
        }

        var got = _reader.ReadSamples(_frame.AsSpan(0, want)) / _channels;
        for (var i = 0; i < got; i++)
        {
            var sum = 0f;
            for (var c = 0; c < _channels; c++)
            {
                sum += _frame[(i * _channels) + c];
            }

            into[i] = sum / _channels;
        }

        return got;
    }

    public void Seek(double seconds) => _reader.TimePosition = TimeSpan.FromSeconds(Math.Max(0, seconds));

    public void Dispose() => _reader.Dispose();
}
