using System.Text;

namespace RoboTidy.Platform.Automation;

/// <summary>One line of requests as read: its text, or, for a line longer than the limit, only its start.</summary>
/// <param name="Text">The whole line, or the first characters of one that was too long.</param>
/// <param name="TooLong">Whether the line passed <see cref="RequestReader.MaxLineBytes"/>; the rest of it was read and dropped.</param>
public readonly record struct RequestLine(string Text, bool TooLong);

/// <summary>
/// Reads request lines a character at a time from the reader's own buffer, so that memory stays flat whatever comes:
/// a line longer than <see cref="MaxLineBytes"/> (in UTF-8) is not kept; its start is, for the error answer, and the
/// rest is read and dropped up to the next line break. Nothing past a line's end is taken from the reader, so after
/// the last request (a "quit") the lines that follow stay unread. Lines end at "\n", "\r\n" or "\r", as
/// <see cref="TextReader.ReadLine"/> has it.
/// </summary>
public sealed class RequestReader
{
    /// <summary>The longest request line taken: far more than any request needs, little enough to hold.</summary>
    public const int MaxLineBytes = 1 << 20;

    /// <summary>How much of a line that was too long is kept, for the answer to quote.</summary>
    private const int KeptStart = 200;

    private readonly TextReader _input;
    private readonly StringBuilder _line = new();

    public RequestReader(TextReader input) => _input = input;

    /// <summary>The next line, or null at the end of the input (a last line without a line break counts).</summary>
    public RequestLine? Next()
    {
        _line.Clear();
        var bytes = 0L;
        var tooLong = false;
        var any = false;
        while (true)
        {
            var read = _input.Read();
            if (read < 0)
            {
                return any ? new RequestLine(_line.ToString(), tooLong) : null;
            }

            any = true;
            var c = (char)read;
            if (c is '\n' or '\r')
            {
                if (c == '\r' && _input.Peek() == '\n')
                {
                    _input.Read();
                }

                return new RequestLine(_line.ToString(), tooLong);
            }

            bytes += Utf8Bytes(c);
            tooLong |= bytes > MaxLineBytes;
            if (!tooLong)
            {
                _line.Append(c);
            }
            else if (_line.Length > KeptStart)
            {
                _line.Length = KeptStart;
            }
        }
    }

    // A surrogate is half of a four-byte character.
    private static int Utf8Bytes(char c) => c < 0x80 ? 1 : c < 0x800 || char.IsSurrogate(c) ? 2 : 3;
}
