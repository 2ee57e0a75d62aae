/*
 * Keeps counters and timings in memory and renders them as one text page. Inc and Observe record
 * events as they happen; the outer Write reads the current values and builds the page from
 * scratch, leaving them as they are. Recording and reading go through Interlocked with no lock, so
 * threads can record while a page is being written, and one page may mix values from slightly
 * different moments. Queue length, worker count and memory figures are not accumulated here but
 * read as the page is written.
 */
using System.Globalization;
using System.Text;

namespace Leaderboard;

/// <summary>The instance's counters, written in the Prometheus text format at /metrics.</summary>
public sealed class Metrics
{
    public sealed class Counter(string name, string help, string? labels = null)
    {
        private long value;
        public string Name { get; } = name;
        public string Help { get; } = help;
        public string? Labels { get; } = labels;
        /// <summary>
        /// An atomic read, because a plain read of a 64-bit value can be torn in a 32-bit process.
        /// </summary>
        public long Value => Interlocked.Read(ref value);
        public void Inc() => Interlocked.Increment(ref value);
    }

    /// <summary>A histogram with fixed buckets (seconds).</summary>
    public sealed class Histogram(string name, string help, double[] bounds)
    {
        /// <summary>
        /// One slot more than there are bounds: the last takes values above the highest bound.
        /// Twelve bounds give 13 slots.
        /// </summary>
        private readonly long[] counts = new long[bounds.Length + 1];
        /// <summary>
        /// Whole microseconds, since Interlocked.Add works on integers and not on doubles.
        /// </summary>
        private long sumMicros;
        public string Name { get; } = name;
        public string Help { get; } = help;

        public void Observe(double seconds)
        {
            // Stops at the first bound not below the value, so the bounds must ascend. With
            // Seconds, 0.003 passes 0.001 and 0.0025 and lands in slot 2 (0.005); exactly 0.005
            // lands there too, as "le" includes its bound.
            int i = 0;
            while (i < bounds.Length && seconds > bounds[i]) i++;
            Interlocked.Increment(ref counts[i]);
            // The cast drops any fraction of a microsecond.
            Interlocked.Add(ref sumMicros, (long)(seconds * 1e6));
        }

        public void Write(StringBuilder s)
        {
            s.Append("# HELP ").Append(Name).Append(' ').Append(Help).Append('\n');
            s.Append("# TYPE ").Append(Name).Append(" histogram\n");
            // Slots hold separate counts, but the format wants cumulative buckets: slots 2, 1, 0
            // print as 2, 3, 3.
            long total = 0;
            for (int i = 0; i < bounds.Length; i++)
            {
                total += Interlocked.Read(ref counts[i]);
                // The invariant culture keeps the decimal point; a comma from the machine's locale
                // would make the number unreadable to a scraper.
                s.Append(Name).Append("_bucket{le=\"").Append(bounds[i].ToString(CultureInfo.InvariantCulture)).Append("\"} ").Append(total).Append('\n');
            }
            total += Interlocked.Read(ref counts[^1]);
            s.Append(Name).Append("_bucket{le=\"+Inf\"} ").Append(total).Append('\n');
            s.Append(Name).Append("_sum ").Append((Interlocked.Read(ref sumMicros) / 1e6).ToString(CultureInfo.InvariantCulture)).Append('\n');
            // Reuses the total instead of reading the slots again, so it equals the +Inf bucket
            // even while observations arrive.
            s.Append(Name).Append("_count ").Append(total).Append('\n');
        }
    }

    private static readonly double[] Seconds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];

    public Counter Registered { get; } = new("leaderboard_players_registered_total", "Players registered by this instance.");
    public Counter Counted { get; } = new("leaderboard_submissions_total", "Submissions answered, by outcome.", "outcome=\"counted\"");
    /// <summary>
    /// The help is empty because Write prints only that of the first counter in a run sharing a
    /// name, here Counted.
    /// </summary>
    public Counter Practice { get; } = new("leaderboard_submissions_total", "", "outcome=\"practice\"");
    public Counter Duplicate { get; } = new("leaderboard_submissions_total", "", "outcome=\"duplicate\"");
    public Counter Refused { get; } = new("leaderboard_submissions_total", "", "outcome=\"refused\"");
    public Counter Busy { get; } = new("leaderboard_submissions_total", "", "outcome=\"busy\"");
    public Counter Unauthorized { get; } = new("leaderboard_submissions_total", "", "outcome=\"unauthorized\"");
    public Counter RateLimited { get; } = new("leaderboard_rate_limited_total", "Requests turned away by a rate limit.");
    public Counter DatabaseErrors { get; } = new("leaderboard_database_errors_total", "Requests answered 503 because the database failed.");
    public Counter VerifierFaults { get; } = new("leaderboard_verifier_faults_total", "Verifications that threw (a server fault; the game was refused).");
    public Histogram VerifySeconds { get; } = new("leaderboard_verify_seconds", "Time to play a submitted game back.", Seconds);
    public Histogram SubmitSeconds { get; } = new("leaderboard_submit_seconds", "Time to answer a submission, verification included.", Seconds);

    /// <summary>Set by the server: the verification queue's length and workers.</summary>
    public Func<int>? QueueLength { get; set; }
    public int Workers { get; set; }

    public string Write()
    {
        var s = new StringBuilder(2048);
        // Counters sharing a name must stay adjacent, or their header is printed twice. A new
        // counter appears on the page only once listed here.
        Counter[] counters = [Registered, Counted, Practice, Duplicate, Refused, Busy, Unauthorized, RateLimited, DatabaseErrors, VerifierFaults];
        string? last = null;
        foreach (var c in counters)
        {
            if (c.Name != last)
            {
                s.Append("# HELP ").Append(c.Name).Append(' ').Append(c.Help).Append('\n');
                s.Append("# TYPE ").Append(c.Name).Append(" counter\n");
                last = c.Name;
            }
            s.Append(c.Name);
            if (c.Labels is not null) s.Append('{').Append(c.Labels).Append('}');
            s.Append(' ').Append(c.Value).Append('\n');
        }
        VerifySeconds.Write(s);
        SubmitSeconds.Write(s);
        s.Append("# HELP leaderboard_verify_queue Submissions waiting for a verification worker.\n# TYPE leaderboard_verify_queue gauge\n");
        // Reports 0 until QueueLength is set.
        s.Append("leaderboard_verify_queue ").Append(QueueLength?.Invoke() ?? 0).Append('\n');
        s.Append("# HELP leaderboard_verify_workers Verification worker threads.\n# TYPE leaderboard_verify_workers gauge\n");
        s.Append("leaderboard_verify_workers ").Append(Workers).Append('\n');
        s.Append("# HELP process_working_set_bytes Resident memory of the instance.\n# TYPE process_working_set_bytes gauge\n");
        s.Append("process_working_set_bytes ").Append(Environment.WorkingSet).Append('\n');
        s.Append("# HELP dotnet_gc_heap_bytes Managed heap in use.\n# TYPE dotnet_gc_heap_bytes gauge\n");
        // False means the figure is taken without waiting for a garbage collection.
        s.Append("dotnet_gc_heap_bytes ").Append(GC.GetTotalMemory(false)).Append('\n');
        return s.ToString();
    }
}
