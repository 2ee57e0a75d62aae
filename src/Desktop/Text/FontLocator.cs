using System.Diagnostics;

namespace Desktop.Text;

/// <summary>A typeface file found on the machine, with the family fontconfig reported for it.</summary>
public sealed record FontChoice(string Family, string Path);

/// <summary>
/// Finds the game's typeface, the friendly rounded face Comfortaa (bold). First beside the executable, where the
/// Windows package carries it; then on Windows in the system's and the user's fonts folders; elsewhere through
/// fontconfig: Comfortaa as the set-up installs it (Debian's fonts-comfortaa), else a face every Debian machine has
/// (DejaVu Sans). fontconfig always answers with some face, so an answer only counts when its family is the one
/// asked for.
/// </summary>
public static class FontLocator
{
    /// <summary>The file name of the face the packages carry and fonts folders hold.</summary>
    public const string FileName = "Comfortaa-Bold.ttf";

    /// <summary>The family of <see cref="FileName"/>.</summary>
    public const string Family = "Comfortaa";

    /// <summary>The faces tried, best first: a fontconfig pattern and the family the answer must have.</summary>
    public static readonly (string Pattern, string Family)[] Preferred =
    [
        ("Comfortaa:style=Bold", "Comfortaa"),
        ("DejaVu Sans:style=Bold", "DejaVu Sans"),
    ];

    /// <summary>
    /// The first of <see cref="Preferred"/> that <paramref name="match"/> resolves to an existing file of that
    /// family; null with the reason otherwise. <paramref name="match"/> returns fontconfig's "family\nfile"
    /// answer for a pattern, or null when fontconfig cannot be asked.
    /// </summary>
    public static FontChoice? Find(Func<string, string?> match, Func<string, bool> fileExists, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(fileExists);
        problem = null;
        foreach (var (pattern, family) in Preferred)
        {
            string? answer = match(pattern);
            if (answer is null)
            {
                problem = "fontconfig (fc-match) could not be run";
                return null;
            }
            int newline = answer.IndexOf('\n');
            if (newline < 0) continue;
            // fontconfig lists a family's names comma-separated, the main one first.
            string families = answer[..newline];
            string file = answer[(newline + 1)..].Trim();
            bool sameFamily = false;
            foreach (var name in families.Split(','))
                sameFamily |= string.Equals(name.Trim(), family, StringComparison.OrdinalIgnoreCase);
            if (sameFamily && file.Length > 0 && fileExists(file)) return new FontChoice(family, file);
        }
        problem = $"none of the faces {string.Join(", ", Array.ConvertAll(Preferred, p => p.Family))} is installed (tools/setup installs fonts-comfortaa)";
        return null;
    }

    /// <summary>
    /// <see cref="FileName"/> in the first of <paramref name="folders"/> that holds it; otherwise, when
    /// <paramref name="match"/> is given (a system with fontconfig), the fontconfig search; null with the reason
    /// otherwise.
    /// </summary>
    public static FontChoice? Find(IReadOnlyList<string> folders, Func<string, string?>? match, Func<string, bool> fileExists, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(fileExists);
        foreach (string folder in folders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            string path = Path.Combine(folder, FileName);
            if (fileExists(path))
            {
                problem = null;
                return new FontChoice(Family, path);
            }
        }
        if (match is not null) return Find(match, fileExists, out problem);
        problem = $"{FileName} is not in {string.Join(", ", folders.Where(f => !string.IsNullOrEmpty(f)))}";
        return null;
    }

    /// <summary>The folders looked in before fontconfig: the executable's own, then on Windows the fonts folders
    /// (the system's, and the one a user's own installs go to).</summary>
    public static string[] Folders()
    {
        var folders = new List<string> { AppContext.BaseDirectory };
        if (OperatingSystem.IsWindows())
        {
            folders.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts, Environment.SpecialFolderOption.DoNotVerify));
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (local.Length > 0) folders.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        return folders.ToArray();
    }

    /// <summary>Finds the face on this machine (beside the executable, the fonts folders, fontconfig where there is
    /// one), or says why there is none.</summary>
    public static (FontChoice? Choice, string? Problem) Find()
    {
        var choice = Find(Folders(), OperatingSystem.IsWindows() ? null : FcMatch, File.Exists, out string? problem);
        return (choice, problem);
    }

    /// <summary>fontconfig's "family\nfile" for <paramref name="pattern"/>; null when fc-match cannot be run.</summary>
    public static string? FcMatch(string pattern)
    {
        try
        {
            // The pattern goes in as one argument: nothing of it reaches a shell.
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{family}\n%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
