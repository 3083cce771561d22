namespace Squish.Engine.UI;

/// <summary>
/// Finds TrueType font files installed on the machine. The game ships no font, so text uses whatever
/// sans-serif face the system has; <c>SQUISH_FONT</c> (and <c>SQUISH_FONT_BOLD</c>) point at a file explicitly.
/// </summary>
public static class FontLocator
{
    private static readonly string[] regularNames =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Roboto-Regular.ttf",
        "OpenSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttf", "Verdana.ttf", "segoeui.ttf",
    };

    private static readonly string[] boldNames =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Roboto-Bold.ttf",
        "OpenSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf", "Verdana Bold.ttf", "segoeuib.ttf",
    };

    private static string? regular, bold;
    private static bool searched;
    private static readonly object gate = new();

    /// <summary>The regular sans-serif face, or null when the machine has no usable font file.</summary>
    public static string? RegularFontPath { get { Search(); return regular; } }

    /// <summary>The bold face matching <see cref="RegularFontPath"/>, or null (bold is then synthesised).</summary>
    public static string? BoldFontPath { get { Search(); return bold; } }

    /// <summary>Folders searched for fonts, most specific first.</summary>
    public static IReadOnlyList<string> SearchFolders()
    {
        var folders = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
            folders.Add(Path.Combine(home, ".fonts"));
            folders.Add(Path.Combine(home, "Library", "Fonts"));
        }
        folders.Add("/usr/share/fonts");
        folders.Add("/usr/local/share/fonts");
        folders.Add("/Library/Fonts");
        folders.Add("/System/Library/Fonts");
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) folders.Add(windows);
        return folders;
    }

    /// <summary>Looks for a file by name below the given folders; null when none has it.</summary>
    public static string? FindFile(IEnumerable<string> folders, IReadOnlyList<string> names)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions
                {
                    RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive,
                });
                foreach (string file in files) found.TryAdd(Path.GetFileName(file), file);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (string name in names)
            if (found.TryGetValue(name, out string? path)) return path;
        return null;
    }

    /// <summary>Forgets the cached result (tests point the environment variables elsewhere).</summary>
    public static void Reset()
    {
        lock (gate) { searched = false; regular = bold = null; }
    }

    static void Search()
    {
        lock (gate)
        {
            if (searched) return;
            searched = true;
            string? overrideRegular = Environment.GetEnvironmentVariable("SQUISH_FONT");
            string? overrideBold = Environment.GetEnvironmentVariable("SQUISH_FONT_BOLD");
            if (!string.IsNullOrEmpty(overrideRegular) && File.Exists(overrideRegular))
            {
                regular = overrideRegular;
                bold = !string.IsNullOrEmpty(overrideBold) && File.Exists(overrideBold) ? overrideBold : null;
                return;
            }
            var folders = SearchFolders();
            regular = FindFile(folders, regularNames);
            // Only pair a bold face of the same family; a mismatched family looks worse than synthetic bold.
            if (regular != null)
            {
                int index = Array.FindIndex(regularNames, n => n.Equals(Path.GetFileName(regular), StringComparison.OrdinalIgnoreCase));
                if (index >= 0) bold = FindFile(new[] { Path.GetDirectoryName(regular)! }.Concat(folders), new[] { boldNames[index] });
            }
        }
    }
}
