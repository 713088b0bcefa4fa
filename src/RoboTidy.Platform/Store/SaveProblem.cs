namespace RoboTidy.Platform.Store;

/// <summary>
/// Why the last save of a file failed: <see cref="Reason"/> in words a player understands ("the disk is full"), to
/// follow "Progress can't be saved: " on screen, and <see cref="Detail"/> as the system said it, for the log.
/// </summary>
/// <param name="Reason">The cause in a player's words, without a capital or a full stop.</param>
/// <param name="Detail">The system's own message, naming the file.</param>
public sealed record SaveProblem(string Reason, string Detail)
{
    /// <summary>The reason when the disk or the player's quota has no room left.</summary>
    public const string DiskFull = "the disk is full";

    /// <summary>The reason when the folder or the file may not be written (permissions, a read-only disk).</summary>
    public const string NotWritable = "the folder cannot be written";

    /// <summary>The reason when something other than a plain file sits where the file goes.</summary>
    public const string InTheWay = "something that is not a file is in its place";

    /// <summary>The reason for any other failure of the disk or the system.</summary>
    public const string CannotWrite = "the file cannot be written";

    /// <summary>The problem a failed write's exception stands for.</summary>
    public static SaveProblem From(Exception e) => new(ReasonFor(e), e.Message);

    private static string ReasonFor(Exception e) => e switch
    {
        NotAPlainFileException => InTheWay,
        UnauthorizedAccessException => NotWritable,
        IOException io when IsDiskFull(io.HResult) => DiskFull,
        // A read-only file system (EROFS); on Windows, write-protected media.
        IOException io when io.HResult == 30 || io.HResult == unchecked((int)0x80070013) => NotWritable,
        _ => CannotWrite,
    };

    // ENOSPC and EDQUOT (Linux's and macOS's numbers), which .NET keeps as the HResult of the IOException it throws;
    // ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(int result) =>
        result is 28 or 122 or 69 || result == unchecked((int)0x80070070) || result == unchecked((int)0x80070027);
}
