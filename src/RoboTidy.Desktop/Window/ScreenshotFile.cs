namespace RoboTidy.Desktop.Window;

/// <summary>Where a screenshot goes: checked before the run, written after it, each problem said in one line.</summary>
internal static class ScreenshotFile
{
    /// <summary>Null when a file can be written at the path (its folder is made if need be); otherwise the one-line problem.</summary>
    public static string? Check(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return Problem(full, "it is a folder; give a file name ending in .png");
        }

        var existed = File.Exists(full);
        return Try(full, () =>
        {
            MakeFolder(full);
            using (File.Open(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }
        });
    }

    /// <summary>Writes the PNG bytes; null when done, otherwise the one-line problem.</summary>
    public static string? Write(string path, byte[] png)
    {
        var full = Path.GetFullPath(path);
        return Try(full, () =>
        {
            MakeFolder(full);
            File.WriteAllBytes(full, png);
        });
    }

    private static void MakeFolder(string full)
    {
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    private static string? Try(string full, Action write)
    {
        try
        {
            write();
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return Problem(full, "there is no permission to write there; choose another place");
        }
        catch (IOException)
        {
            return Problem(full, "its folder cannot be made or written to (is part of the path a file, or the disk full?); choose another place");
        }
    }

    private static string Problem(string full, string why) => $"cannot write the screenshot {full}: {why}";
}
