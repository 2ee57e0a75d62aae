namespace BlockPuzzle.Replays;

/// <summary>
/// Writes one game's replay as it is played: the file's start and header once, then one record per move appended
/// at its end (the cost of a move does not grow with the game), and the ending. Every record is handed to the
/// system as it is made, so a crash loses at most the record being written, which the reader cuts off.
/// </summary>
public sealed class ReplayAppender : IDisposable
{
    private readonly Stream stream;
    // One move's record is made here, so that appending a move allocates nothing.
    private readonly byte[] record = new byte[GameReplay.MAX_MOVE_RECORD];
    private int lastFrame;
    private bool ended;
    private bool botMarked;

    /// <summary>Starts a replay on <paramref name="stream"/> (empty, written from its start) with <paramref name="header"/>'s header.</summary>
    public ReplayAppender(Stream stream, GameReplay header)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        this.stream = stream;
        Write([.. GameReplay.FileStart(), .. header.HeaderRecord(), .. header.ByBot ? GameReplay.BotRecord() : []]);
        botMarked = header.ByBot;
    }

    /// <summary>
    /// A replay file at <paramref name="path"/>: its start and header are written to a temporary file of their own
    /// and renamed into place, so the file is never seen without them; moves are appended to it afterwards.
    /// </summary>
    /// <exception cref="IOException">The file could not be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static ReplayAppender Create(string path, GameReplay header)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        FileStream? file = null;
        try
        {
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
            var appender = new ReplayAppender(file, header);
            file.Flush(flushToDisk: true);
            File.Move(temp, path, overwrite: false);
            return appender;
        }
        catch
        {
            file?.Dispose();
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays for the next start's clean-up.
            }
            throw;
        }
    }

    /// <summary>Bytes written so far.</summary>
    public long Length { get; private set; }

    /// <summary>Appends one move.</summary>
    /// <exception cref="IOException">The record could not be written.</exception>
    public void Append(ReplayMove move)
    {
        if (ended) throw new InvalidOperationException($"{nameof(ReplayAppender)}.{nameof(Append)}: the game has ended");
        if (move.Frame < lastFrame) throw new ArgumentException($"move at frame {move.Frame} after one at frame {lastFrame}", nameof(move));
        int length = GameReplay.WriteMoveRecord(record, move, lastFrame);
        stream.Write(record, 0, length);
        stream.Flush();
        Length += length;
        lastFrame = move.Frame;
    }

    /// <summary>Appends the mark that the bot made moves in this game, before its first (once: later calls do nothing).</summary>
    /// <exception cref="IOException">The record could not be written.</exception>
    public void MarkBot()
    {
        if (ended) throw new InvalidOperationException($"{nameof(ReplayAppender)}.{nameof(MarkBot)}: the game has ended");
        if (botMarked) return;
        Write(GameReplay.BotRecord());
        botMarked = true;
    }

    /// <summary>Appends the game's ending; nothing follows it.</summary>
    public void End(ReplayEnd end, int finalScore, int frames)
    {
        if (end == ReplayEnd.Unfinished) throw new ArgumentException("an ending is a game over or a restart", nameof(end));
        if (ended) throw new InvalidOperationException($"{nameof(ReplayAppender)}.{nameof(End)}: the game has ended");
        Write(GameReplay.EndRecord(end, finalScore, Math.Max(frames, lastFrame)));
        ended = true;
    }

    private void Write(byte[] record)
    {
        stream.Write(record);
        stream.Flush();
        Length += record.Length;
    }

    public void Dispose() => stream.Dispose();
}
