/*
 * Picks a regular and a bold font file and remembers the answer, or the failure to find one, for
 * later calls. Resolve runs Search while holding Gate; Search runs Pick for both faces, which
 * tries the setting, the environment variable, fontconfig and then the font folders.
 * ResolveInBackground starts the same Resolve early, and a caller arriving during the search waits
 * on Gate. Settings are read only when a search runs, so a later change needs Reset to count.
 */
using System.Diagnostics;

namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>Finds the font files once per process; see <see cref="Fonts"/> for the order.</summary>
internal static class FontLocator
{
    private static readonly object Gate = new();
    private static (string? Regular, string? Bold, string? Warning)? s_resolved;

    private static readonly string[] RegularNames =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf",
        "segoeui.ttf", "Helvetica.ttc",
    };

    private static readonly string[] BoldNames =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf",
        "arialbd.ttf", "segoeuib.ttf",
    };

    public static (string? Regular, string? Bold, string? Warning) Resolve()
    {
        lock (Gate)
        {
            s_resolved ??= Search();
            return s_resolved.Value;
        }
    }

    /// <summary>Forgets the result so changed settings take effect (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            s_resolved = null;
            s_background = null;
        }
    }

    /// <summary>Starts the search on a worker thread; the first <see cref="Resolve"/> waits for it.</summary>
    public static void ResolveInBackground()
    {
        lock (Gate)
        {
            if (s_resolved is not null || s_background is not null)
            {
                return;
            }
            // The worker blocks on Gate until this method leaves it. The task is kept only as a
            // sign that a search was started.
            s_background = Task.Run(Resolve);
        }
    }

    private static Task? s_background;

    private static (string?, string?, string?) Search()
    {
        // Each face asks fontconfig in a process of its own (about 13 ms each): both at once.
        string? boldWarning = null;
        // Pick must not take Gate: the calling thread holds it while waiting for this task below.
        // boldWarning is read only after that wait, when the worker has finished writing it.
        var boldSearch = Task.Run(() => Pick(Fonts.BoldPath, "ZARNFALL_FONT_BOLD", "sans-serif:bold", BoldNames, ref boldWarning));
        string? warning = null;
        string? regular = Pick(Fonts.RegularPath, "ZARNFALL_FONT", "sans-serif", RegularNames, ref warning);
        string? bold = boldSearch.GetAwaiter().GetResult();
        // As when the faces were looked up one after the other: the bold face's warning is the one kept.
        warning = boldWarning ?? warning;
        if (regular is null)
        {
            warning = (warning is null ? "" : warning + " ")
                + "No TrueType font found (install fonts-dejavu-core or set ZARNFALL_FONT); text uses the built-in font.";
            // Without a regular face a bold one is dropped too, so both fall to the built-in font;
            // a missing bold face alone reuses the regular file.
            bold = null;
        }
        bold ??= regular;
        return (regular, bold, warning);
    }

    private static string? Pick(string? setting, string envName, string pattern, string[] names, ref string? warning)
    {
        // A setting beats the variable, and either may be a file path or a family name. On Windows
        // only a path can match here, as FontConfigMatch returns null there.
        string? wanted = setting ?? NonEmpty(Environment.GetEnvironmentVariable(envName));
        if (wanted is not null)
        {
            if (File.Exists(wanted))
            {
                return wanted;
            }
            string? matched = FontConfigMatch(wanted, exact: true);
            if (matched is not null)
            {
                return matched;
            }
            warning = $"Font '{wanted}' (from {(setting is null ? envName : "Fonts settings")}) was not found; searching the system fonts.";
        }
        return FontConfigMatch(pattern, exact: false) ?? SearchFolders(names);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string? FontConfigMatch(string pattern, bool exact)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}\n%{family}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }
            // Reading to the end before waiting keeps fc-match from stalling on a full output
            // pipe.
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000) || p.ExitCode != 0)
            {
                return null;
            }
            string[] lines = output.Split('\n');
            string file = lines[0].Trim();
            // fc-match answers with its closest font even when the family is not installed, so a
            // font asked for by name counts only if the family agrees; the generic pattern takes
            // whatever comes.
            if (exact && lines.Length > 1 && !FamilyMatches(pattern, lines[1]))
            {
                return null;
            }
            return IsUsable(file) ? file : null;
        }
        catch (Exception)
        {
            // No fontconfig on this machine: the folder search below still works.
            return null;
        }
    }

    private static bool FamilyMatches(string pattern, string families)
    {
        // A wanted "Arial:bold" is compared as "Arial", and one equal name in the comma-separated
        // list is enough.
        string family = pattern.Split(':')[0].Trim();
        foreach (var f in families.Split(','))
        {
            if (string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsUsable(string file)
    {
        // A match in another format, such as a bitmap font, makes FontConfigMatch return null, and
        // Pick moves on to its next source.
        string ext = Path.GetExtension(file).ToLowerInvariant();
        return File.Exists(file) && ext is ".ttf" or ".otf" or ".ttc";
    }

    private static string? SearchFolders(string[] names)
    {
        // Folder order outranks name order: the last name found in the first folder wins over the
        // first name in a later one.
        foreach (var dir in Folders())
        {
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (var name in names)
            {
                try
                {
                    foreach (var f in Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories))
                    {
                        return f;
                    }
                }
                catch (Exception)
                {
                    // Unreadable folders are skipped.
                }
            }
        }
        return null;
    }

    /// <summary>
    /// SearchFolders passes over folders that do not exist, so one list can serve several
    /// platforms.
    /// </summary>
    private static IEnumerable<string> Folders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return Path.Combine(home, ".local", "share", "fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
    }
}
