/*
 * Sorts the timings once on construction, so that each percentile is a single array lookup and the
 * maximum is the last element. With no values the statistics are NaN and nothing throws.
 */
namespace Pellam.Bench.Vision;

/// <summary>Order statistics of a set of timings (nearest-rank percentiles).</summary>
internal sealed class Percentiles
{
    private readonly double[] sorted;

    public Percentiles(IEnumerable<double> values)
    {
        sorted = values.Order().ToArray();
    }

    public int Count => sorted.Length;

    public double Mean => sorted.Length == 0 ? double.NaN : sorted.Average();

    public double Max => sorted.Length == 0 ? double.NaN : sorted[^1];

    public double this[double p]
    {
        get
        {
            if (sorted.Length == 0)
            {
                return double.NaN;
            }

            // Ten values at p 95 give rank 10, index 9; p 0 gives rank 0, which the clamp lifts to
            // index 0.
            int rank = (int)Math.Ceiling(p / 100 * sorted.Length);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        }
    }

    public string Summary(string unit = "ms") =>
        FormattableString.Invariant($"p50 {this[50]:F2} {unit}, p95 {this[95]:F2} {unit}, p99 {this[99]:F2} {unit} (mean {Mean:F2}, max {Max:F2}, n {Count})");
}
