/*
 * Feeds the driver oversized input and checks that the memory, frames and answer text it spends
 * stay within limits. Two tests go through Run, which reads lines from a reader and writes answers
 * to a writer: one line is far over the limit and generated on the fly, the other lies exactly on
 * it. The remaining tests send single requests through the fixture, to measure how much of a long
 * request an error repeats and to run the longest permitted step.
 */
using System.Text.Json;
using RoboTidy.Platform.Automation;

namespace RoboTidy.Platform.Tests.Automation;

/// <summary>
/// Whatever a tool sends, automation stays bounded: a line over 1 MiB is refused unread while memory stays flat, one
/// step runs at most ten minutes of game time, and an error answer quotes at most 200 characters of the request.
/// </summary>
public sealed class BoundedRequestTests
{
    /// <summary>A request line of any length, made as it is read and never held whole.</summary>
    private sealed class EndlessLine(long length, string next) : TextReader
    {
        /// <summary>
        /// The space before the closing quotes belongs to the text, making it 25 characters long.
        /// The JSON string it opens is never closed.
        /// </summary>
        private const string Start = """{"cmd":"object","name":" """;
        private long _at;
        private int _next;

        /// <summary>
        /// The base class would answer -1, which a caller takes for the end of the input; throwing
        /// makes any look-ahead show instead.
        /// </summary>
        public override int Peek() => throw new NotSupportedException("the reader is read a character at a time");

        public override int Read()
        {
            // Positions 0 to 24 give the start, 25 to length - 1 the filler, and position length
            // the line break, so the line has exactly length characters before its end. Later
            // reads hand out the next line and then -1.
            var i = _at++;
            if (i < Start.Length)
            {
                return Start[(int)i];
            }

            if (i < length)
            {
                return 'x';
            }

            if (i == length)
            {
                return '\n';
            }

            return _next < next.Length ? next[_next++] : -1;
        }
    }

    [Fact]
    public void A_line_over_1_MiB_is_refused_with_its_start_quoted_memory_stays_flat_and_the_next_line_is_answered()
    {
        var f = new AutomationFixture();
        var output = new StringWriter();
        const long length = 64L << 20;
        // Taken after the fixture is built, so its allocations stay out of the figure. The counter
        // adds up what this thread allocates and does not fall when memory is collected, so
        // short-lived buffers count as well.
        var before = GC.GetAllocatedBytesForCurrentThread();

        f.Driver.Run(new EndlessLine(length, """{"cmd":"scene"}""" + "\n"), output);

        // Read before the answers are split and parsed, which allocates on the test's own account.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Exactly two answers means the rest of the long line was consumed, not taken for further
        // requests.
        Assert.Equal(2, answers.Count);
        Assert.False(answers[0].GetProperty("ok").GetBoolean());
        var error = answers[0].GetProperty("error").GetString()!;
        Assert.StartsWith("the request is longer than 1048576 bytes (1 MiB), so it was not read; it began: {\"cmd\":\"object\"", error, StringComparison.Ordinal);
        Assert.True(answers[1].GetProperty("ok").GetBoolean());

        // The 64 MiB line alone would take 128 MB as a string; what is kept is its first MiB at the most.
        Assert.True(allocated < 16 << 20, $"{allocated:N0} bytes allocated reading a {length:N0}-character line");
    }

    [Fact]
    public void A_line_of_exactly_1_MiB_is_read()
    {
        // The request is 15 characters, so 1,048,561 spaces bring the line to 1,048,576 bytes, its
        // line break not included. JSON allows trailing spaces, so length alone could get it
        // refused.
        var padding = new string(' ', (1 << 20) - """{"cmd":"scene"}""".Length);
        var f = new AutomationFixture();
        var output = new StringWriter();

        f.Driver.Run(new StringReader("""{"cmd":"scene"}""" + padding + "\n"), output);

        Assert.Contains("\"ok\":true", output.ToString(), StringComparison.Ordinal);
    }

    private static readonly string Long = new('y', 50_000);

    public static TheoryData<string> LongRequests => new()
    {
        $$"""{"cmd":"{{Long}}"}""",
        $$"""{"cmd":"object","name":"{{Long}}"}""",
        $$"""{"cmd":"click","name":"{{Long}}"}""",
        $$"""{"cmd":"key","key":"{{Long}}"}""",
        $$"""{"cmd":"pad","button":"{{Long}}"}""",
        $$"""{"cmd":"step","frames":"{{Long}}"}""",
        $$$"""{"cmd":"prefs","set":{"{{{Long}}}":"{{{Long}}}"}}""",
        $$$"""{"cmd":"prefs","set":{"{{{Long}}}\ud800":1}}""",
        $$"""{"cmd":"call","object":"shelf","component":"{{Long}}","method":"m"}""",
        $$"""{"cmd":"call","object":"shelf","component":"Gadget","method":"{{Long}}"}""",
        $$"""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":["{{Long}}","{{Long}}"]}""",
        $$"""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetNote","args":[{{string.Join(',', Enumerable.Repeat("\"yyyy\"", 5000))}}]}""",
        $$"""{"cmd":"scene","x":{{Long}}""",
    };

    [Theory]
    [MemberData(nameof(LongRequests))]
    public void An_error_answer_quotes_at_most_200_characters_of_the_request(string request)
    {
        var answer = new AutomationFixture().Ask(request);

        Assert.False(answer.GetProperty("ok").GetBoolean());
        var error = answer.GetProperty("error").GetString()!;
        var shown = error.Length <= 300 ? error : error[..300] + "...";
        Assert.True(error.Length < 800, $"an error of {error.Length} characters: {shown}");
        var quoted = 0;
        // Finds the longest unbroken run of y, the filler of the requests: "yyxy" counts 1, 2, 0,
        // 1 and gives 2. Two quotations in one error are measured separately, and their sum is
        // held down by the length check above.
        for (int i = 0, run = 0; i < error.Length; i++)
        {
            run = error[i] == 'y' ? run + 1 : 0;
            quoted = Math.Max(quoted, run);
        }

        Assert.True(quoted <= 200, $"{quoted} characters of the request quoted: {shown}");
    }

    [Fact]
    public void The_longest_step_is_taken()
    {
        var f = new AutomationFixture();

        var answer = f.AskOk($$"""{"cmd":"step","frames":{{AutomationDriver.MaxStepFrames}}}""");

        // The fixture's world starts at frame 0, so the frame reported equals the number of frames
        // run, which shows that the limit itself is allowed and not cut short.
        Assert.Equal(AutomationDriver.MaxStepFrames, answer.GetProperty("frame").GetInt32());
    }
}
