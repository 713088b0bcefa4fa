using System.Diagnostics;

namespace RoboTidy.Desktop.Rendering;

/// <summary>One installed font face: its family names, style and file.</summary>
internal readonly record struct FontFace(string Family, string Style, string File);

/// <summary>
/// Finds a font file for the game's text: a rounded sans if one is installed, else a common bold sans, else any
/// TrueType or OpenType face. Asks fontconfig when it is there and otherwise looks through the usual font folders.
/// </summary>
internal static class FontFinder
{
    /// <summary>Families in order of preference: friendly rounded faces first, then sturdy fallbacks.</summary>
    internal static readonly string[] Families =
    {
        "Comfortaa", "Quicksand", "Nunito", "Varela Round", "M PLUS Rounded 1c", "M PLUS Rounded",
        "DejaVu Sans", "Liberation Sans", "Noto Sans", "Open Sans", "Ubuntu", "Cantarell", "Arial", "Verdana",
        "Helvetica",
    };

    private static readonly string[] Folders =
    {
        "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
    };

    /// <summary>The best files for bold and for regular text (either null when no usable font is installed), from one listing.</summary>
    public static (string? Bold, string? Regular) FindBoth()
    {
        var faces = Installed();
        return (Choose(faces, bold: true)?.File, Choose(faces, bold: false)?.File);
    }

    private static List<FontFace> Installed()
    {
        var faces = FromFontconfig();
        return faces.Count > 0 ? faces : FromFolders();
    }

    /// <summary>
    /// Picks a face: the first family of <see cref="Families"/> that has one (by family name or file name), in the
    /// wanted weight if it has it, upright and not condensed; else any sans in the wanted weight; else anything.
    /// Only .ttf and .otf files qualify (the text renderer reads those).
    /// </summary>
    public static FontFace? Choose(IReadOnlyList<FontFace> faces, bool bold)
    {
        foreach (var family in Families)
        {
            var key = Squash(family);
            FontFace? best = null;
            var bestScore = int.MinValue;
            foreach (var f in faces)
            {
                if (!Usable(f) || !(FamilyMatches(f.Family, key) || Squash(Path.GetFileNameWithoutExtension(f.File)).StartsWith(key, StringComparison.Ordinal)))
                {
                    continue;
                }

                // On a tie the shorter file name wins: it is the family's plain face, not a regional or special cut.
                var score = (Score(f, bold) * 100) - Path.GetFileName(f.File).Length;
                if (score > bestScore)
                {
                    best = f;
                    bestScore = score;
                }
            }

            if (best is not null)
            {
                return best;
            }
        }

        FontFace? any = null;
        var anyScore = int.MinValue;
        foreach (var f in faces)
        {
            if (!Usable(f))
            {
                continue;
            }

            var name = Squash(f.Family + Path.GetFileName(f.File));
            var score = Score(f, bold) + (name.Contains("sans", StringComparison.Ordinal) ? 50 : 0)
                - (name.Contains("mono", StringComparison.Ordinal) || name.Contains("serif", StringComparison.Ordinal) ? 40 : 0);
            if (score > anyScore)
            {
                any = f;
                anyScore = score;
            }
        }

        return any;
    }

    private static bool Usable(FontFace f) =>
        f.File.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.File.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static bool FamilyMatches(string families, string key)
    {
        foreach (var name in families.Split(','))
        {
            if (Squash(name) == key)
            {
                return true;
            }
        }

        return false;
    }

    private static int Score(FontFace f, bool bold)
    {
        var style = Squash(f.Style + " " + Path.GetFileNameWithoutExtension(f.File));
        var score = 0;
        var isBold = style.Contains("bold", StringComparison.Ordinal) && !style.Contains("semibold", StringComparison.Ordinal)
            && !style.Contains("extrabold", StringComparison.Ordinal);
        if (bold)
        {
            score += isBold ? 30 : style.Contains("semibold", StringComparison.Ordinal) || style.Contains("extrabold", StringComparison.Ordinal) ? 20 : 0;
        }
        else
        {
            score += style.Contains("bold", StringComparison.Ordinal) ? -10
                : style.Contains("regular", StringComparison.Ordinal) || style.Contains("book", StringComparison.Ordinal) || style.Contains("medium", StringComparison.Ordinal) ? 20 : 10;
        }

        if (style.Contains("italic", StringComparison.Ordinal) || style.Contains("oblique", StringComparison.Ordinal))
        {
            score -= 100;
        }

        if (style.Contains("mono", StringComparison.Ordinal))
        {
            score -= 60;
        }

        if (style.Contains("condensed", StringComparison.Ordinal) || style.Contains("light", StringComparison.Ordinal) || style.Contains("thin", StringComparison.Ordinal))
        {
            score -= 25;
        }

        return score;
    }

    private static string Squash(string s) => s.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();

    private static List<FontFace> FromFontconfig()
    {
        var faces = new List<FontFace>();
        try
        {
            var info = new ProcessStartInfo("fc-list")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add("--format");
            info.ArgumentList.Add("%{family}|%{style}|%{file}\\n");
            using var process = Process.Start(info);
            if (process is null)
            {
                return faces;
            }

            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(3000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('|');
                if (parts.Length == 3)
                {
                    faces.Add(new FontFace(parts[0], parts[1], parts[2].Trim()));
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig here: the folders are searched instead.
        }

        return faces;
    }

    private static List<FontFace> FromFolders()
    {
        var faces = new List<FontFace>();
        foreach (var folder in Folders)
        {
            if (folder.Length == 0 || !Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                {
                    var name = Path.GetFileNameWithoutExtension(file);
                    faces.Add(new FontFace(name, name, file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder only means fewer choices.
            }
        }

        return faces;
    }
}
