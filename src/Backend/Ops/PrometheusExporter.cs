/*
 * Collects measurements as they happen and renders them as text when Write is called. The
 * constructor subscribes a MeterListener, which hands each accepted instrument a Family as its
 * state; a Family keeps one Series of running totals per label set. Recording and writing can run
 * at the same time on different threads: the dictionaries are concurrent, and each Series is
 * locked while it is changed or copied. Dispose ends the listening.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;

namespace Quorvale.Backend.Ops;

/// <summary>
/// Listens to the instruments of one host's meter factory (the backend's own meter, and Kestrel's count of open
/// connections) and writes what they measured in the Prometheus text exposition format (version 0.0.4):
/// counters as "_total", up-down counters as gauges, histograms with cumulative buckets, "_sum" and "_count".
/// </summary>
internal sealed class PrometheusExporter : IDisposable
{
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    /// <summary>Bucket bounds of histograms in seconds: a millisecond to ten seconds.</summary>
    public static readonly double[] SecondBounds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    // Instruments of other meters that are worth an operator's look; their tags are summed away.
    static readonly HashSet<string> Foreign = ["kestrel.active_connections"];

    readonly MeterListener listener = new();
    /// <summary>
    /// Keyed by the instrument object; the same Family is also passed to the listener as state, so
    /// recording needs no lookup here.
    /// </summary>
    readonly ConcurrentDictionary<Instrument, Family> families = new();

    public PrometheusExporter(IMeterFactory scope)
    {
        listener.InstrumentPublished = (instrument, l) =>
        {
            // A listener hears of instruments from the whole process. Meters made by a factory
            // carry it as their Scope, so this keeps out those of another host.
            if (instrument.Meter.Scope != scope) return;
            bool own = instrument.Meter.Name == BackendMetrics.MeterName;
            if (!own && !Foreign.Contains(instrument.Name)) return;
            // The backend's own instruments keep their tags. A listed foreign one is recorded
            // under the empty label set, which adds its measurements into one series.
            var family = families.GetOrAdd(instrument, i => new Family(i, keepTags: own));
            l.EnableMeasurementEvents(instrument, family);
        };
        // When an instrument ends, for example because its meter is disposed, its family and
        // totals leave the output.
        listener.MeasurementsCompleted = (instrument, _) => families.TryRemove(instrument, out Family? _);
        // The listener delivers measurements by exact numeric type, so an instrument of another
        // type, such as short, would need a callback of its own here.
        listener.SetMeasurementEventCallback<long>((_, v, tags, state) => ((Family)state!).Record(v, tags));
        listener.SetMeasurementEventCallback<int>((_, v, tags, state) => ((Family)state!).Record(v, tags));
        listener.SetMeasurementEventCallback<double>((_, v, tags, state) => ((Family)state!).Record(v, tags));
        // Must come last: Start reports the instruments that already exist at once, through the
        // handler set above.
        listener.Start();
    }

    /// <summary>Everything measured so far, one family after another in name order.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        foreach (var f in families.Values.OrderBy(f => f.Name, StringComparer.Ordinal)) f.Write(sb);
        return sb.ToString();
    }

    public void Dispose() => listener.Dispose();

    enum Kind { Counter, Gauge, Histogram }

    /// <summary>
    /// Running totals of one label set, guarded by locking the object itself. For counters and
    /// gauges Sum is the value shown and Buckets is empty. Each histogram bucket holds only its own
    /// hits; Write makes them cumulative.
    /// </summary>
    sealed class Series(int buckets)
    {
        public double Sum;
        public long Count;
        public readonly long[] Buckets = new long[buckets];
    }

    sealed class Family
    {
        public readonly string Name;
        readonly string help;
        readonly Kind kind;
        readonly bool keepTags;
        readonly double[] bounds = [];
        /// <summary>
        /// The key is the finished label text, so the same tags passed in a different order would
        /// make a second series.
        /// </summary>
        readonly ConcurrentDictionary<string, Series> series = new(StringComparer.Ordinal);

        public Family(Instrument i, bool keepTags)
        {
            this.keepTags = keepTags;
            help = i.Description ?? "";
            // "quorvale.http.request.duration" with unit "s" becomes
            // "quorvale_http_request_duration_seconds", and the counter "quorvale.http.requests"
            // becomes "quorvale_http_requests_total". Other units add nothing to the name.
            string name = Sanitize(i.Name);
            if (i.Unit == "s") name += "_seconds";
            kind = i switch
            {
                Histogram<double> or Histogram<long> or Histogram<int> => Kind.Histogram,
                UpDownCounter<long> or UpDownCounter<int> or UpDownCounter<double> => Kind.Gauge,
                _ => Kind.Counter,
            };
            if (kind == Kind.Counter) name += "_total";
            // Every histogram gets the bounds in seconds, whatever its unit; other kinds keep an
            // empty array.
            if (kind == Kind.Histogram) bounds = SecondBounds;
            Name = name;
        }

        /// <summary>
        /// Runs on the thread that took the measurement, so the work under the lock is kept short.
        /// </summary>
        public void Record(double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            string key = keepTags ? Labels(tags) : "";
            var s = series.GetOrAdd(key, _ => new Series(bounds.Length));
            lock (s)
            {
                s.Sum += value;
                s.Count++;
                if (kind != Kind.Histogram) return;
                // Finds the first bound not below the value: 0.03 passes 0.025 and lands in the
                // bucket for 0.05, and exactly 0.05 lands there too. A value above 10 hits no
                // bucket and shows only in Count, hence in "+Inf".
                int b = 0;
                while (b < bounds.Length && value > bounds[b]) b++;
                if (b < bounds.Length) s.Buckets[b]++;
            }
        }

        public void Write(StringBuilder sb)
        {
            var rows = series.ToArray();
            // An instrument without measurements writes no header either.
            if (rows.Length == 0) return;
            Array.Sort(rows, (a, b) => string.CompareOrdinal(a.Key, b.Key));
            // Backslashes are escaped before line breaks; the other way round, the backslash of a
            // new "\n" would be doubled.
            sb.Append("# HELP ").Append(Name).Append(' ').Append(help.Replace("\\", "\\\\").Replace("\n", "\\n")).Append('\n');
            sb.Append("# TYPE ").Append(Name).Append(' ').Append(kind switch { Kind.Counter => "counter", Kind.Gauge => "gauge", _ => "histogram" }).Append('\n');
            foreach (var (labels, s) in rows)
            {
                double sum; long count; long[] buckets;
                // Copying under the lock makes sum, count and buckets agree with each other, and
                // the slower formatting happens without holding up recording.
                lock (s) { sum = s.Sum; count = s.Count; buckets = (long[])s.Buckets.Clone(); }
                if (kind != Kind.Histogram)
                {
                    Sample(sb, Name, labels, null, sum);
                    continue;
                }
                string baseName = Name;
                long cumulative = 0;
                for (int b = 0; b < bounds.Length; b++)
                {
                    // Prometheus buckets count everything up to their bound: hits of 2, 0 and 1
                    // are written as 2, 2 and 3.
                    cumulative += buckets[b];
                    Sample(sb, baseName + "_bucket", labels, Number(bounds[b]), cumulative);
                }
                // Takes the total count, so values above the last bound are included and it equals
                // "_count".
                Sample(sb, baseName + "_bucket", labels, "+Inf", count);
                Sample(sb, baseName + "_sum", labels, null, sum);
                Sample(sb, baseName + "_count", labels, null, count);
            }
        }

        /// <summary>
        /// Expects labels already formatted and escaped. With labels and a bound a line reads
        /// name{group="db",le="0.05"} 3; with neither, the braces are left out.
        /// </summary>
        static void Sample(StringBuilder sb, string name, string labels, string? le, double value)
        {
            sb.Append(name);
            if (labels.Length > 0 || le != null)
            {
                sb.Append('{').Append(labels);
                if (le != null) sb.Append(labels.Length > 0 ? "," : "").Append("le=\"").Append(le).Append('"');
                sb.Append('}');
            }
            sb.Append(' ').Append(Number(value)).Append('\n');
        }

        static string Labels(ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            if (tags.Length == 0) return "";
            var sb = new StringBuilder();
            foreach (var (k, v) in tags)
            {
                if (sb.Length > 0) sb.Append(',');
                sb.Append(Sanitize(k)).Append("=\"");
                // Backslash, quote and line break would end or split the quoted value, so they are
                // escaped. A null tag value becomes an empty text.
                foreach (char c in Convert.ToString(v, CultureInfo.InvariantCulture) ?? "")
                    sb.Append(c switch { '\\' => "\\\\", '"' => "\\\"", '\n' => "\\n", _ => c.ToString() });
                sb.Append('"');
            }
            return sb.ToString();
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any server locale, and "R" gives
    /// digits that parse back to the same double.
    /// </summary>
    static string Number(double v) =>
        double.IsPositiveInfinity(v) ? "+Inf" : double.IsNegativeInfinity(v) ? "-Inf" : double.IsNaN(v) ? "NaN" : v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A metric or label name of Prometheus's form: letters, digits and underscores, not starting with a digit.</summary>
    static string Sanitize(string name)
    {
        // "a.b" becomes "a_b", "2xx" becomes "_2xx" and an empty name becomes "_". Names that
        // differ only in replaced characters come out the same.
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        if (sb.Length == 0 || char.IsAsciiDigit(sb[0])) sb.Insert(0, '_');
        return sb.ToString();
    }
}
