using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace RoboTidy.Platform.Store;

/// <summary>
/// Reads and writes the progress file. The file is plain text so a player can look at it; its header names the
/// application in lower case (here "RoboTidy"), so that another program's file is never read as this one's:
/// <code>
/// robotidy-progress 1
/// LevelCompleted=3
/// load=0
/// crc32 1A2B3C4D
/// </code>
/// One "key=value" line per key in ordinal key order, then a checksum line holding the CRC-32 of every byte before it.
/// Keys are UTF-8 with '%', '=', spaces, control and non-ASCII bytes written as %XX, so any key fits on one line and no
/// key line can look like the checksum line. The reader accepts only exactly what the writer produces.
/// </summary>
internal sealed class ProgressFileFormat
{
    /// <summary>
    /// The largest file the reader accepts and the writer writes: a few keys take well under a kilobyte, so anything
    /// bigger is not a file we wrote.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    private const string ChecksumPrefix = "crc32 ";
    private static readonly byte[] HexDigits = "0123456789ABCDEF"u8.ToArray();
    private readonly byte[] _header;
    private readonly byte[] _headerStem;

    /// <param name="appName">The application's name: ASCII letters, digits, '-' and '_'.</param>
    /// <exception cref="ArgumentException">The name is empty or holds anything else.</exception>
    public ProgressFileFormat(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (!appName.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw new ArgumentException($"the application name '{appName}' must be ASCII letters, digits, '-' or '_': it starts the progress file", nameof(appName));
        }

        _headerStem = Encoding.ASCII.GetBytes(appName.ToLowerInvariant() + "-progress ");
        _header = [.. _headerStem, .. "1\n"u8];
    }

    public byte[] Encode(IEnumerable<KeyValuePair<string, int>> entries)
    {
        var bytes = new List<byte>(128);
        bytes.AddRange(_header);
        // A list and its own sort rather than LINQ's ordering: the store is written as the game starts, and this is
        // the only place that orders these pairs, so LINQ's ordering code would be compiled for it alone.
        var sorted = new List<KeyValuePair<string, int>>(entries);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var (key, value) in sorted)
        {
            foreach (byte b in StoreKey.StrictUtf8.GetBytes(key))
            {
                if (IsLiteralKeyByte(b))
                {
                    bytes.Add(b);
                }
                else
                {
                    bytes.Add((byte)'%');
                    bytes.Add(HexDigits[b >> 4]);
                    bytes.Add(HexDigits[b & 0xF]);
                }
            }

            bytes.Add((byte)'=');
            bytes.AddRange(Encoding.ASCII.GetBytes(value.ToString(CultureInfo.InvariantCulture)));
            bytes.Add((byte)'\n');
        }

        uint crc = Crc32.Compute(bytes.ToArray());
        bytes.AddRange(Encoding.ASCII.GetBytes(ChecksumPrefix + crc.ToString("X8", CultureInfo.InvariantCulture) + "\n"));
        return bytes.ToArray();
    }

    /// <summary>Parses a whole file; on failure <paramref name="problem"/> says briefly why, for the log.</summary>
    public bool TryDecode(
        ReadOnlySpan<byte> data,
        [NotNullWhen(true)] out SortedDictionary<string, int>? values,
        [NotNullWhen(false)] out string? problem)
    {
        values = null;
        problem = FindProblem(data, out var parsed);
        if (problem is not null)
        {
            return false;
        }

        values = parsed!;
        return true;
    }

    private string? FindProblem(ReadOnlySpan<byte> data, out SortedDictionary<string, int>? values)
    {
        values = null;
        if (data.IsEmpty)
        {
            return "empty file";
        }

        if (data.Length > MaxFileBytes)
        {
            return "file too large";
        }

        int headerEnd = data.IndexOf((byte)'\n');
        if (headerEnd < 0)
        {
            return _header.AsSpan().StartsWith(data) ? "truncated" : "not a progress file";
        }

        if (!data[..(headerEnd + 1)].SequenceEqual(_header))
        {
            return data.StartsWith(_headerStem) ? "unknown format version" : "not a progress file";
        }

        // The checksum line must be the last line and end with a newline: a file cut short anywhere fails here or at the checksum.
        if (data[^1] != (byte)'\n')
        {
            return "truncated or missing checksum";
        }

        int trailerStart = data[..^1].LastIndexOf((byte)'\n') + 1;
        if (!TryParseChecksumLine(data[trailerStart..^1], out uint expected))
        {
            return "truncated or missing checksum";
        }

        var body = data[..trailerStart];
        if (Crc32.Compute(body) != expected)
        {
            return "checksum mismatch";
        }

        var parsed = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var rest = body[(headerEnd + 1)..];
        int lineNumber = 1;
        while (!rest.IsEmpty)
        {
            lineNumber++;
            int end = rest.IndexOf((byte)'\n');
            var line = rest[..end];
            rest = rest[(end + 1)..];

            int eq = line.IndexOf((byte)'=');
            if (eq < 0 || !TryDecodeKey(line[..eq], out string? key))
            {
                return $"bad key on line {lineNumber}";
            }

            if (!TryParseValue(line[(eq + 1)..], out int value))
            {
                return $"bad number on line {lineNumber}";
            }

            if (!parsed.TryAdd(key, value))
            {
                return $"duplicate key on line {lineNumber}";
            }
        }

        values = parsed;
        return null;
    }

    private static bool TryParseChecksumLine(ReadOnlySpan<byte> line, out uint crc)
    {
        crc = 0;
        if (line.Length != ChecksumPrefix.Length + 8 || !line.StartsWith("crc32 "u8))
        {
            return false;
        }

        foreach (byte b in line[ChecksumPrefix.Length..])
        {
            int digit = HexValue(b);
            if (digit < 0)
            {
                return false;
            }

            crc = (crc << 4) | (uint)digit;
        }

        return true;
    }

    private static bool TryDecodeKey(ReadOnlySpan<byte> encoded, [NotNullWhen(true)] out string? key)
    {
        key = null;
        var raw = new List<byte>(encoded.Length);
        for (int i = 0; i < encoded.Length; i++)
        {
            byte b = encoded[i];
            if (b == (byte)'%')
            {
                if (i + 2 >= encoded.Length)
                {
                    return false;
                }

                int hi = HexValue(encoded[i + 1]);
                int lo = HexValue(encoded[i + 2]);
                if (hi < 0 || lo < 0)
                {
                    return false;
                }

                byte decoded = (byte)((hi << 4) | lo);
                // The writer escapes only what it must; "%41" for "A" means someone else wrote this.
                if (IsLiteralKeyByte(decoded))
                {
                    return false;
                }

                raw.Add(decoded);
                i += 2;
            }
            else if (IsLiteralKeyByte(b))
            {
                raw.Add(b);
            }
            else
            {
                return false;
            }
        }

        try
        {
            key = StoreKey.StrictUtf8.GetString(raw.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>Accepts only the invariant spelling ("-12", not "+12", "012", "-0" or " 12"), so the file has one form.</summary>
    private static bool TryParseValue(ReadOnlySpan<byte> text, out int value)
    {
        value = 0;
        if (text.IsEmpty || text.Length > 11)
        {
            return false;
        }

        string s = Encoding.Latin1.GetString(text);
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            && value.ToString(CultureInfo.InvariantCulture) == s;
    }

    private static bool IsLiteralKeyByte(byte b) => b is > 0x20 and < 0x7F and not (byte)'%' and not (byte)'=';

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
