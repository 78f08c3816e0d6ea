namespace Pellam.Bench.Vision;

/// <summary>Order statistics of a set of timings (nearest-rank percentiles).</summary>
internal sealed class Percentiles
{
    private readonly double[] _sorted;

    public Percentiles(IEnumerable<double> values)
    {
        _sorted = values.Order().ToArray();
    }

    public int Count => _sorted.Length;

    public double Mean => _sorted.Length == 0 ? double.NaN : _sorted.Average();

    public double Max => _sorted.Length == 0 ? double.NaN : _sorted[^1];

    public double this[double p]
    {
        get
        {
            if (_sorted.Length == 0)
            {
                return double.NaN;
            }

            int rank = (int)Math.Ceiling(p / 100 * _sorted.Length);
            return _sorted[Math.Clamp(rank - 1, 0, _sorted.Length - 1)];
        }
    }

    public string Summary(string unit = "ms") =>
        FormattableString.Invariant($"p50 {this[50]:F2} {unit}, p95 {this[95]:F2} {unit}, p99 {this[99]:F2} {unit} (mean {Mean:F2}, max {Max:F2}, n {Count})");
}
