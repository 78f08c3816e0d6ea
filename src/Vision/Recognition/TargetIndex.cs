using System.Runtime.InteropServices;
using Pellam.Vision.Imaging;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The searchable collection of triggers. A query extracts ORB features from the frame, quantises
/// them to vocabulary words, scores the triggers sharing those words through an inverted index,
/// and runs the geometric check on the few best-scored triggers only. Safe for concurrent queries; additions and
/// removals wait for running queries and take effect for the next one.
/// </summary>
public sealed class TargetIndex : IDisposable
{
    private readonly ReaderWriterLockSlim _lock = new();
    private readonly InvertedIndex _words;
    private readonly Dictionary<string, int> _slotById = new(StringComparer.Ordinal);
    private readonly List<string?> _idBySlot = [];
    private readonly List<TargetFeatures?> _featuresBySlot = [];

    public TargetIndex(RecognitionOptions? options = null)
    {
        Options = options ?? RecognitionOptions.Default;
        _words = new InvertedIndex(StandardVocabulary.Instance, Options.SearchBeam, Options.SoftAssignMargin);
    }

    public RecognitionOptions Options { get; }

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try
            {
                return _slotById.Count;
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }
    }

    /// <summary>Describes a trigger image for the index. Thread-safe; the expensive step of indexing.</summary>
    public static TargetFeatures ExtractFeatures(ImageFrame image, RecognitionOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        return FeatureExtractor.ExtractTarget(image, options ?? RecognitionOptions.Default);
    }

    public IndexUpdateResult AddOrReplace(string targetId, ImageFrame image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return AddOrReplace(targetId, ExtractFeatures(image, Options));
    }

    public IndexUpdateResult AddOrReplace(string targetId, TargetFeatures features)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetId);
        ArgumentNullException.ThrowIfNull(features);
        if (features.Count < Options.MinFeaturesPerTarget)
        {
            return IndexUpdateResult.Refused(features.Count,
                $"the image has only {features.Count} usable features; at least {Options.MinFeaturesPerTarget} are needed for it to be recognised");
        }

        _lock.EnterWriteLock();
        try
        {
            Put(targetId, features);
        }
        finally
        {
            _lock.ExitWriteLock();
        }

        return IndexUpdateResult.Added(features.Count);
    }

    /// <summary>Adds many triggers with a single rebuild at the end; refused ones are reported by id.</summary>
    public IReadOnlyDictionary<string, IndexUpdateResult> AddRange(IEnumerable<KeyValuePair<string, TargetFeatures>> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var results = new Dictionary<string, IndexUpdateResult>(StringComparer.Ordinal);
        var list = targets.ToList();
        _lock.EnterWriteLock();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var (id, features) = list[i];
                if (features.Count < Options.MinFeaturesPerTarget)
                {
                    results[id] = IndexUpdateResult.Refused(features.Count, $"the image has only {features.Count} usable features");
                    continue;
                }

                Put(id, features);
                results[id] = IndexUpdateResult.Added(features.Count);
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }

        return results;
    }

    public bool Remove(string targetId)
    {
        _lock.EnterWriteLock();
        try
        {
            if (!_slotById.Remove(targetId, out int slot))
            {
                return false;
            }

            _words.RemoveSlot(slot, _featuresBySlot[slot]!.Count);
            _idBySlot[slot] = null;
            _featuresBySlot[slot] = null;
            return true;
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public bool Contains(string targetId)
    {
        _lock.EnterReadLock();
        try
        {
            return _slotById.ContainsKey(targetId);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    public TargetFeatures? GetFeatures(string targetId)
    {
        _lock.EnterReadLock();
        try
        {
            return _slotById.TryGetValue(targetId, out int slot) ? _featuresBySlot[slot] : null;
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>The best trigger in the frame that passes the geometric check, or null.</summary>
    public RecognitionMatch? Recognize(ImageFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var query = FeatureExtractor.ExtractQuery(frame, Options);
        return Recognize(query);
    }

    internal RecognitionMatch? Recognize(QueryFeatures query)
    {
        if (query.Count == 0)
        {
            return null;
        }

        List<(string Id, TargetFeatures Features)> candidates;
        _lock.EnterReadLock();
        try
        {
            if (_slotById.Count == 0)
            {
                return null;
            }

            var votes = _words.Vote(query.Packed, query.Count, Options.MaxVoteDistance);
            candidates = TopSlots(votes, Options.Candidates, Options.MinVotes)
                .Select(s => (_idBySlot[s]!, _featuresBySlot[s]!))
                .ToList();
        }
        finally
        {
            _lock.ExitReadLock();
        }

        RecognitionMatch? best = null;
        foreach (var (id, features) in candidates)
        {
            var verified = GeometricVerifier.Verify(query, features, Options, Options.MinInliers);
            if (verified is not null && (best is null || verified.Inliers > best.Inliers))
            {
                best = new RecognitionMatch(id, verified.Homography, verified.Homography.MapCorners(features.ImageWidth, features.ImageHeight), verified.Inliers, verified.Matches);
            }
        }

        return best;
    }

    public void Dispose() => _lock.Dispose();

    private void Put(string id, TargetFeatures features)
    {
        if (_slotById.Remove(id, out int old))
        {
            _words.RemoveSlot(old, _featuresBySlot[old]!.Count);
            _idBySlot[old] = null;
            _featuresBySlot[old] = null;
        }

        int slot = _words.AddSlot(MemoryMarshal.Cast<byte, ulong>(features.Descriptors), features.Count);
        while (_idBySlot.Count <= slot)
        {
            _idBySlot.Add(null);
            _featuresBySlot.Add(null);
        }

        _idBySlot[slot] = id;
        _featuresBySlot[slot] = features;
        _slotById[id] = slot;
    }

    private static List<int> TopSlots(float[] votes, int k, double minVotes)
    {
        // Ties go to the lower slot so that results never depend on timing.
        var top = new List<int>(k + 1);
        for (int s = 0; s < votes.Length; s++)
        {
            float v = votes[s];
            if (v < minVotes || (top.Count == k && v <= votes[top[^1]]))
            {
                continue;
            }

            int at = top.Count;
            while (at > 0 && votes[top[at - 1]] < v)
            {
                at--;
            }

            top.Insert(at, s);
            if (top.Count > k)
            {
                top.RemoveAt(k);
            }
        }

        return top;
    }
}
