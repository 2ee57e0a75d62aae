using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;
using BlockPuzzle;
using BlockPuzzle.Bot;

namespace Desktop.Os;

/// <summary>
/// Plays the bot's game on a player's deals in a child process of this program (--headless --versus FILE --out FILE),
/// because the game's notifications and single instances are process-wide: a second game in this process would
/// talk to the player's. The child uses no data folder and no stored preferences; it writes only the bot's replay.
/// A child that fails or outlives the time limit is stopped and reported in one line; its result is then null.
/// </summary>
public sealed class VersusProcess : IVersusRunner
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly string fileName;
    private readonly string[] leading;
    private readonly TimeSpan timeout;
    private readonly Action<string> warn;

    /// <param name="fileName">The program started (never through a shell).</param>
    /// <param name="leadingArguments">Arguments before the versus options (the game's assembly when the program is the dotnet host).</param>
    public VersusProcess(string fileName, IReadOnlyList<string> leadingArguments, TimeSpan timeout, Action<string> warn)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(leadingArguments);
        ArgumentNullException.ThrowIfNull(warn);
        this.fileName = fileName;
        leading = [.. leadingArguments];
        this.timeout = timeout;
        this.warn = warn;
    }

    /// <summary>
    /// The running program again: its own executable (the package's, or the app host `dotnet run` starts), or the
    /// dotnet host with the game's assembly when it was started as `dotnet BlockPuzzle.Desktop.dll`. Null when the
    /// program cannot tell where it is.
    /// </summary>
    public static VersusProcess? ForThisProgram(Action<string> warn, TimeSpan? timeout = null)
    {
        string? exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        string[] leadingArguments = [];
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // The game's own assembly beside it (its location is not asked: a single-file build has none).
            string assembly = Path.Combine(AppContext.BaseDirectory, typeof(VersusProcess).Assembly.GetName().Name + ".dll");
            if (!File.Exists(assembly)) return null;
            leadingArguments = [assembly];
        }
        return new VersusProcess(exe, leadingArguments, timeout ?? DefaultTimeout, warn);
    }

    /// <summary>How the child is started: the program and its arguments one by one, no shell, nothing inherited on standard input.</summary>
    public ProcessStartInfo StartInfo(string playerReplay, string botReplay)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in leading) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--versus");
        info.ArgumentList.Add(playerReplay);
        info.ArgumentList.Add("--out");
        info.ArgumentList.Add(botReplay);
        return info;
    }

    /// <inheritdoc />
    public Task<VersusResult?> Play(string playerReplay, string botReplay)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerReplay);
        ArgumentException.ThrowIfNullOrEmpty(botReplay);
        // Whole paths: the child reads them as they are, whatever folder it resolves relative ones in.
        string player = Path.GetFullPath(playerReplay), bot = Path.GetFullPath(botReplay);
        // Starting a process takes milliseconds: not on the game's thread.
        return Task.Run(() => PlayAsync(player, bot));
    }

    private async Task<VersusResult?> PlayAsync(string playerReplay, string botReplay)
    {
        try
        {
            using var child = new Process { StartInfo = StartInfo(playerReplay, botReplay) };
            child.Start();
            child.StandardInput.Close();
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(timeout))
            {
                try
                {
                    await child.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Stop(child);
                    // A stopped game gives no result, so nothing it may have written is left behind as if it had.
                    DeleteQuietly(botReplay);
                    warn($"the bot's game on the same deals took longer than {timeout.TotalSeconds:0.#} s and was stopped");
                    return null;
                }
            }
            string output = await stdout.ConfigureAwait(false);
            string errors = await stderr.ConfigureAwait(false);
            if (child.ExitCode != 0)
            {
                warn($"the bot's game on the same deals failed (exit code {child.ExitCode}): {FirstLine(errors)}");
                return null;
            }
            int score = ScoreOf(output);
            return new VersusResult(score, File.Exists(botReplay) ? botReplay : null);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or JsonException or FormatException or KeyNotFoundException)
        {
            warn($"the bot's game on the same deals could not be played: {e.Message}");
            return null;
        }
    }

    // The child's last line is one JSON object with the bot's score.
    private static int ScoreOf(string output)
    {
        string last = output.TrimEnd().Split('\n')[^1];
        using var doc = JsonDocument.Parse(last);
        return doc.RootElement.GetProperty("score").GetInt32();
    }

    private static string FirstLine(string text)
    {
        string t = text.Trim();
        int nl = t.IndexOf('\n');
        return t.Length == 0 ? "(nothing on its standard error)" : nl < 0 ? t : t[..nl];
    }

    private void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the stopped bot's replay {path} could not be removed: {e.Message}");
        }
    }

    private void Stop(Process child)
    {
        try
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit(2000);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or NotSupportedException)
        {
            warn($"the bot's process could not be stopped: {e.Message}");
        }
    }
}
