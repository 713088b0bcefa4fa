namespace RoboTidy.Platform.Diagnostics;

/// <summary>One log line, stamped with the frame in which it was written.</summary>
public readonly record struct LogLine(long Frame, string Text);

/// <summary>
/// The debug log: platform reports and the game's own lines, kept for automation and echoed to a writer (standard
/// error by default). The game's lines come through <see cref="Rules"/>: its chatter ("testing", counts) is echoed
/// only while <see cref="EchoRules"/> is on, while a problem it reports once, and everything written here directly
/// (content errors, failed saves), is always echoed.
/// </summary>
public sealed class DebugLog
{
    /// <summary>Lines kept for a reader at the most; older ones are dropped (and counted) past it.</summary>
    public const int KeptLines = 10_000;

    private readonly RecentBuffer<LogLine> _pending = new(KeptLines);
    private readonly HashSet<string> _reportedOnce = new(StringComparer.Ordinal);
    private TextWriter? _echo;

    public DebugLog(TextWriter? echo = null)
    {
        _echo = echo;
        Rules = new RulesLog(this);
    }

    /// <summary>The game's own log, which scene components write to.</summary>
    public RulesLog Rules { get; }

    /// <summary>Whether the game's chatter (<see cref="RulesLog.Write"/>) is echoed too, or only kept for automation.</summary>
    public bool EchoRules { get; set; } = true;

    /// <summary>The frame number stamped on new lines; the frame loop keeps it current.</summary>
    public long Frame { get; set; }

    /// <summary>Where lines are echoed; null keeps them silent.</summary>
    public TextWriter? Echo { get => _echo; set => _echo = value; }

    /// <summary>The lines written since the last <see cref="Drain"/>, in order: the newest <see cref="KeptLines"/>.</summary>
    public IReadOnlyList<LogLine> Pending => _pending;

    /// <summary>Lines written since the last <see cref="Drain"/> that were dropped to keep within <see cref="KeptLines"/>.</summary>
    public long Dropped => _pending.Dropped;

    /// <summary>Whether lines are kept for <see cref="Drain"/>; off in a normal game run so the list never grows.</summary>
    public bool KeepLines { get; set; } = true;

    public void Write(string text)
    {
        if (KeepLines)
        {
            _pending.Add(new LogLine(Frame, text));
        }

        _echo?.WriteLine(text);
    }

    /// <summary>A line of the game's own chatter: kept like any other, echoed only while <see cref="EchoRules"/> is on.</summary>
    internal void WriteRule(string text)
    {
        if (KeepLines)
        {
            _pending.Add(new LogLine(Frame, text));
        }

        if (EchoRules)
        {
            _echo?.WriteLine(text);
        }
    }

    /// <summary>Writes a line only the first time this exact text is reported, so a repeated problem is said once.</summary>
    public void WriteOnce(string text)
    {
        if (_reportedOnce.Add(text))
        {
            Write(text);
        }
    }

    /// <summary>Returns the pending lines and forgets them, and the count of dropped ones.</summary>
    public LogLine[] Drain() => _pending.Drain();
}
