using System.Buffers;
using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Autoplay;

/// <summary>The one-line JSON records of a headless run: one per game and a summary.</summary>
public static class BotJson
{
    /// <summary>
    /// {"game", "seed", "score", "pieces", "lines", "gravityUses", "discards", "frames", "simulatedSeconds"}, and
    /// "continuedFrom" (the saved score) for a game that continued a save, whose "score" is its whole score; the
    /// seed is the game's own: a headless run of one game with that seed plays this game again.
    /// </summary>
    public static string Game(BotGameResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return Write(w =>
        {
            w.WriteNumber("game", r.Game);
            w.WriteNumber("seed", r.Seed);
            w.WriteNumber("score", r.Score);
            w.WriteNumber("pieces", r.Pieces);
            w.WriteNumber("lines", r.Lines);
            w.WriteNumber("gravityUses", r.GravityUses);
            w.WriteNumber("discards", r.Discards);
            w.WriteNumber("frames", r.Frames);
            w.WriteNumber("simulatedSeconds", Math.Round(r.SimulatedSeconds, 3));
            if (r.ContinuedFrom > 0) w.WriteNumber("continuedFrom", r.ContinuedFrom);
        });
    }

    /// <summary>{"games", "meanScore", "maxScore", "framesPerSecond"}; the frame rate is a measurement and differs between runs.</summary>
    public static string Summary(HeadlessPlaySummary s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return Write(w =>
        {
            w.WriteNumber("games", s.Games);
            w.WriteNumber("meanScore", Math.Round(s.MeanScore, 2));
            w.WriteNumber("maxScore", s.MaxScore);
            w.WriteNumber("framesPerSecond", Math.Round(s.FramesPerSecond));
        });
    }

    /// <summary>One JSON object written by <paramref name="body"/>, as one line. Written field by field, with no
    /// reflection: the trimmed package build has reflection-based serialization switched off.</summary>
    public static string Line(Action<Utf8JsonWriter> body) => Write(body);

    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
