namespace RoboTidy.Platform.Store;

/// <summary>
/// Where a path really leads once every symbolic link along it is followed, part by part as the system does, so a
/// check that a file lies inside a folder cannot be fooled by a link that points out of it.
/// </summary>
public static class RealPath
{
    /// <summary>More links than this along one path is a loop.</summary>
    private const int MaxLinks = 40;

    private static readonly StringComparison PathComparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path with every link followed; null when a part of it does not exist or the links loop.</summary>
    public static string? Of(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var pending = new List<string>(Parts(full[root.Length..]));
        pending.Reverse(); // a stack: the next part last
        var current = root;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            if (target is null)
            {
                if (!File.Exists(next) && !Directory.Exists(next))
                {
                    return null;
                }

                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // The link's target takes its place; a relative target goes on from the folder the link is in.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(Path.GetFullPath(target))!;
                target = Path.GetFullPath(target)[current.Length..];
            }

            var parts = Parts(target);
            for (var i = parts.Length - 1; i >= 0; i--)
            {
                pending.Add(parts[i]);
            }
        }

        return current;
    }

    /// <summary>Whether <paramref name="path"/>, a real path, lies inside the real folder <paramref name="folder"/> (or is it).</summary>
    public static bool IsInside(string path, string folder)
    {
        var inside = Path.TrimEndingDirectorySeparator(folder);
        if (!path.StartsWith(inside, PathComparison))
        {
            return false;
        }

        // "/a/bc" is not inside "/a/b"; everything is inside a root such as "/", which keeps its separator.
        return path.Length == inside.Length || Path.EndsInDirectorySeparator(inside) || path[inside.Length] == Path.DirectorySeparatorChar;
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
