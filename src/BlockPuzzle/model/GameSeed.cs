using System.Globalization;

namespace BlockPuzzle.Model;

/// <summary>
/// What a game's deals are made from: the same seed gives the same trays and the same item directions,
/// whoever plays. An ordinary game takes any number; the daily game's seed is made from its date.
/// </summary>
public readonly record struct GameSeed(ulong Value)
{
    /// <summary>The seed of an ordinary game started with <paramref name="seed"/> (a host's --seed, say).</summary>
    public static GameSeed Of(int seed) => new((uint)seed);

    /// <summary>The daily game of <paramref name="yyyymmdd"/>: every player of that day gets the same seed.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a date written as yyyymmdd.</exception>
    public static GameSeed ForDay(int yyyymmdd)
    {
        if (!IsDate(yyyymmdd)) throw new ArgumentOutOfRangeException(nameof(yyyymmdd), yyyymmdd, "a daily game's date is written yyyymmdd");
        // A tag in the high half keeps the daily seeds apart from the small seeds of ordinary games.
        return new(0x4441494C59000000UL ^ ((ulong)(uint)yyyymmdd << 32) ^ (uint)yyyymmdd);
    }

    /// <summary>Whether <paramref name="yyyymmdd"/> is a real calendar date from the year 2000 to 9999.</summary>
    public static bool IsDate(int yyyymmdd) =>
        yyyymmdd is >= 20000101 and <= 99991231
        && DateTime.TryParseExact(yyyymmdd.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
