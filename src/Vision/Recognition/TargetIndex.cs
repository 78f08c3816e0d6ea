using System.Runtime.InteropServices;
using OpenCvSharp;
using Pellam.Vision.Imaging;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The searchable collection of triggers. A query extracts ORB features from the frame, quantises
/// them to vocabulary words, scores the triggers sharing those words through an inverted index,
/// and runs the geometric check on the few best-scored triggers only. Safe for concurrent queries; additions and
/// removals wait for running queries and take effect for the next one (a trigger removed while a
/// query runs is not named by it).
/// </summary>
public sealed class TargetIndex : IDisposable
{
    private readonly ReaderWriterLockSlim @lock = new();

    // Held by preparing batches while they write descriptions, and by a compaction of the file.
    private readonly ReaderWriterLockSlim storeLock = new();

    // Second looks stopped by a first search that found the print, until they have ended.
    private readonly HashSet<Task> unfinished = [];
    private readonly InvertedIndex words;
    private readonly Dictionary<string, int> slotById = new(StringComparer.Ordinal);
    private readonly List<string?> idBySlot = [];

    // Per slot the trigger's size and where its whole description is kept; the words hold only
    // the front of each descriptor, which is all the vote reads.
    private readonly List<Filed?> filedBySlot = [];
    private DescriptionStore descriptions;

    /// <summary>
    /// An index holding its triggers' whole descriptions in memory, or, with
    /// <paramref name="descriptionFile"/>, in that file (made anew, deleted when the index is
    /// disposed): only the few triggers a query checks are read from it, so a large index needs
    /// about a third of the memory.
    /// </summary>
    public TargetIndex(RecognitionOptions? options = null, string? descriptionFile = null)
    {
        Options = options ?? RecognitionOptions.Default;
        words = new InvertedIndex(StandardVocabulary.Instance, Options.SearchBeam, Options.SoftAssignMargin, Options.WidenBudget, Options.ParallelVoteFeatures);
        descriptions = descriptionFile is null ? new MemoryDescriptionStore() : new FileDescriptionStore(descriptionFile);
    }

    public RecognitionOptions Options { get; }

    /// <summary>When set, each query adds the time of its steps to it (the profile bench).</summary>
    internal QueryClock? Clock { get; set; }

    /// <summary>The description file is copied afresh once it holds at least this many bytes (and more than the filed triggers') of replaced and removed ones.</summary>
    internal long DescriptionCompactionFloor { get; init; } = 256L << 20;

    /// <summary>How often the description file was copied afresh.</summary>
    internal int DescriptionCompactions { get; private set; }

    public int Count
    {
        get
        {
            @lock.EnterReadLock();
            try
            {
                return slotById.Count;
            }
            finally
            {
                @lock.ExitReadLock();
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
        if (Refusal(features) is { } refused)
        {
            return refused;
        }

        var wordsOf = words.Words(MemoryMarshal.Cast<byte, ulong>(features.Descriptors), features.Count);
        @lock.EnterWriteLock();
        try
        {
            Put([(targetId, features, wordsOf, -1)]);
        }
        finally
        {
            @lock.ExitWriteLock();
        }

        return IndexUpdateResult.Added(features.Count);
    }

    /// <summary>Adds many triggers with a single rebuild at the end; refused ones are reported by id.</summary>
    public IReadOnlyDictionary<string, IndexUpdateResult> AddRange(IEnumerable<KeyValuePair<string, TargetFeatures>> targets) => AddRange(targets, compact: true);

    /// <summary>
    /// As <see cref="AddRange(IEnumerable{KeyValuePair{string, TargetFeatures}})"/>; with
    /// <paramref name="compact"/> false the storage is not shrunk afterwards, for a caller filing
    /// a large collection batch by batch that calls <see cref="Compact"/> once at the end.
    /// </summary>
    public IReadOnlyDictionary<string, IndexUpdateResult> AddRange(IEnumerable<KeyValuePair<string, TargetFeatures>> targets, bool compact) => AddRange(Prepare(targets), compact);

    /// <summary>
    /// The first step of filing a batch, which only reads the vocabulary and leaves the index
    /// alone: each descriptor's word (most of the work of filing a trigger) found in parallel. A
    /// caller filing a large collection prepares the next batch while one is filed.
    /// </summary>
    public PreparedTargets Prepare(IEnumerable<KeyValuePair<string, TargetFeatures>> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var list = targets.ToList();
        var words = new ushort[list.Count][];
        Parallel.For(0, list.Count, i =>
        {
            var f = list[i].Value;
            words[i] = Refusal(f) is not null ? [] : f.WordsIn(StandardVocabulary.Instance);
        });

        // Where the descriptions go to a file, they are written here too, beside the filing of
        // the batch before; the store's own lock (not the index's, which filing waits for) keeps
        // the file from being compacted meanwhile, and a batch filed after a compaction is
        // written again.
        var handles = new long[list.Count];
        Array.Fill(handles, -1);
        storeLock.EnterReadLock();
        try
        {
            if (descriptions is FileDescriptionStore file)
            {
                var writing = Enumerable.Range(0, list.Count).Where(i => words[i].Length > 0).ToList();
                var written = file.Put(writing.Select(i => list[i].Value).ToList());
                for (int k = 0; k < writing.Count; k++)
                {
                    handles[writing[k]] = written[k];
                }
            }

            return new PreparedTargets(list, words, handles, descriptions, Options.DescriptionKey);
        }
        finally
        {
            storeLock.ExitReadLock();
        }
    }

    /// <summary>
    /// Files a prepared batch (<see cref="Prepare"/>); as <see cref="AddRange(IEnumerable{KeyValuePair{string, TargetFeatures}}, bool)"/>.
    /// <paramref name="coming"/>: how many more triggers later batches of the same fill will
    /// bring, if known; the storage then grows once for them rather than batch after batch.
    /// </summary>
    public IReadOnlyDictionary<string, IndexUpdateResult> AddRange(PreparedTargets prepared, bool compact, int coming = 0)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (prepared.DescriptionKey != Options.DescriptionKey)
        {
            throw new ArgumentException("the batch was prepared for an index of other settings", nameof(prepared));
        }

        var results = new Dictionary<string, IndexUpdateResult>(StringComparer.Ordinal);
        var list = prepared.Targets;
        var words = prepared.Words;
        @lock.EnterWriteLock();
        try
        {
            this.words.Reserve(words, coming);
            var accepted = new List<(string, TargetFeatures, ushort[], long)>(list.Count);
            bool written = ReferenceEquals(prepared.WrittenTo, descriptions);
            for (int i = 0; i < list.Count; i++)
            {
                var (id, features) = list[i];
                if (Refusal(features) is { } refused)
                {
                    results[id] = refused;
                    continue;
                }

                accepted.Add((id, features, words[i], written ? prepared.Handles[i] : -1));
                results[id] = IndexUpdateResult.Added(features.Count);
            }

            Put(accepted);

            if (compact && list.Count >= 100)
            {
                this.words.Trim();
            }
        }
        finally
        {
            @lock.ExitWriteLock();
        }

        return results;
    }

    /// <summary>
    /// Between the batches of a large fill: the words' storage left behind by their growth is
    /// given back at once, not left to pile up to several times the index before a collection
    /// comes (a full collection that moves nothing costs little here: the index is a few large
    /// arrays per word, with no references inside them to follow).
    /// </summary>
    public static void ReleaseGrowth() => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);

    /// <summary>Shrinks the storage to what it holds, after a fill done in batches.</summary>
    public void Compact()
    {
        @lock.EnterWriteLock();
        try
        {
            words.Trim();
        }
        finally
        {
            @lock.ExitWriteLock();
        }
    }

    public bool Remove(string targetId)
    {
        @lock.EnterWriteLock();
        try
        {
            if (!slotById.Remove(targetId, out int slot))
            {
                return false;
            }

            Drop(slot);
            CompactDescriptions();
            return true;
        }
        finally
        {
            @lock.ExitWriteLock();
        }
    }

    public bool Contains(string targetId)
    {
        @lock.EnterReadLock();
        try
        {
            return slotById.ContainsKey(targetId);
        }
        finally
        {
            @lock.ExitReadLock();
        }
    }

    public TargetFeatures? GetFeatures(string targetId)
    {
        @lock.EnterReadLock();
        try
        {
            return slotById.TryGetValue(targetId, out int slot) ? Described(slot) : null;
        }
        finally
        {
            @lock.ExitReadLock();
        }
    }

    /// <summary>The best trigger in the frame that passes the geometric check, or null.</summary>
    public RecognitionMatch? Recognize(ImageFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = MatConvert.ToGray(frame);
        using var query = FeatureExtractor.ExtractQuery(gray, Options);
        return Recognize(query, gray);
    }

    /// <summary>Describes a camera frame once, for searching this index and others of its settings (<see cref="Recognize(FrameDescription, out FrameCutOut?)"/>). The description keeps the frame, for second looks.</summary>
    public FrameDescription Describe(ImageFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var gray = MatConvert.ToGray(frame);
        return new FrameDescription(FeatureExtractor.ExtractQuery(gray, Options), gray.Width, gray.Height, gray, null);
    }

    /// <summary>The description of a cut-out another index asked for; null when <paramref name="frame"/> has not kept its frame.</summary>
    public FrameDescription? DescribeCutOut(FrameDescription frame, FrameCutOut cut)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // The cut-out is asked for from elsewhere: one outside the frame, or enlarged more than a second look ever is, is no second look.
        bool plausible = cut.X >= 0 && cut.Y >= 0 && cut.Width >= 16 && cut.Height >= 16 && cut.X + cut.Width <= frame.FrameWidth && cut.Y + cut.Height <= frame.FrameHeight
            && double.IsFinite(cut.Zoom) && cut.Zoom > 0 && cut.Zoom <= Options.CloseLookZoom;
        return frame.Gray is null || !plausible ? null : new FrameDescription(CutOutFeatures(frame.Gray, cut), frame.FrameWidth, frame.FrameHeight, null, cut);
    }

    /// <summary>
    /// The search on a described frame, as <see cref="Recognize(ImageFrame)"/>. Where the description
    /// came without its frame, the second look cannot be taken here: <paramref name="closerLook"/> then
    /// names the cut-out whose description (<see cref="DescribeCutOut"/>, where the frame is) would
    /// give it; so it does too when <paramref name="lookCloserHere"/> is false, for a caller that takes
    /// the second look only when no other index has an answer. A cut-out's features are searched as a
    /// second look and the match mapped back to the frame.
    /// </summary>
    public RecognitionMatch? Recognize(FrameDescription frame, out FrameCutOut? closerLook, bool lookCloserHere = true)
    {
        ArgumentNullException.ThrowIfNull(frame);
        closerLook = null;
        var query = frame.Query;
        if (query.Count == 0)
        {
            return null;
        }

        if (frame.CutOut is { } cut)
        {
            return SearchCutOut(query, cut, Clock);
        }

        if (frame.Gray is not null && lookCloserHere)
        {
            return Search(query, frame.Gray);
        }

        var candidates = Shortlist(query, Clock);
        var best = BestVerified(query, candidates, Options.AlwaysVerified, Clock)?.Match;
        if (best is null && Options.CloseLookCandidates > 0)
        {
            closerLook = CutOutFor(query, frame.FrameWidth, frame.FrameHeight, candidates);
        }

        return best;
    }

    /// <summary>
    /// The search on extracted features. With the frame itself at hand (<paramref name="gray"/>),
    /// a frame that gave nothing gets a second look: a print far away and steeply tilted leaves
    /// too few usable features at the frame's own resolution, so the spot where the vote saw most
    /// of some trigger is cut out, enlarged and searched again for those few triggers.
    /// </summary>
    internal RecognitionMatch? Recognize(QueryFeatures query, Mat? gray = null) => query.Count == 0 ? null : Search(query, gray);

    /// <summary>
    /// The first search and, where it finds nothing, the second look. The second look depends on
    /// the vote alone, not on the full checks, so it starts beside them, on a copy of its
    /// cut-out: a frame without a trigger (every one of which takes both) then waits for the
    /// longer of the two rather than for both in turn. The answer is the first search's, else the
    /// second look's, as when one followed the other; a first search that finds the print stops
    /// the second look at its next step and does not wait for it.
    /// </summary>
    private RecognitionMatch? Search(QueryFeatures query, Mat? gray)
    {
        var clock = Clock;
        var candidates = Shortlist(query, clock);
        var cut = gray is not null && Options.CloseLookCandidates > 0 ? CutOutFor(query, gray.Width, gray.Height, candidates) : null;
        using var stop = new CancellationTokenSource();
        Task<RecognitionMatch?>? look = null;

        // Where the cheap check has already found as many inliers as a print needs, the first
        // search nearly always ends it: the second look would be work thrown away.
        if (cut is { } c && !candidates.Any(x => x.Precheck >= Options.MinInliers))
        {
            var crop = new Mat(gray!, new Rect(c.X, c.Y, c.Width, c.Height) & new Rect(0, 0, gray!.Width, gray.Height)).Clone();
            var token = stop.Token;
            look = Task.Run(() =>
            {
                using (crop)
                {
                    return CloseLook(crop, c, clock?.SecondLook, token);
                }
            });
        }

        var best = BestVerified(query, candidates, Options.AlwaysVerified, clock)?.Match;
        if (best is not null)
        {
            stop.Cancel();
            if (look is not null)
            {
                Unfinished(look);
            }

            return best;
        }

        if (look is not null)
        {
            return look.GetAwaiter().GetResult();
        }

        if (cut is not { } later)
        {
            return null;
        }

        using var region = new Mat(gray!, new Rect(later.X, later.Y, later.Width, later.Height) & new Rect(0, 0, gray!.Width, gray.Height));
        return CloseLook(region, later, clock?.SecondLook, CancellationToken.None);
    }

    /// <summary>
    /// The full check for the candidates that passed the cheap one, most promising first, and,
    /// when none of them passes, for the <paramref name="alwaysVerified"/> best-voted ones whatever
    /// the cheap check said: a steeply tilted print leaves the vote few correspondences to check
    /// cheaply. Each check is seeded and stands alone, so all of them start at once and are read
    /// in that order, as if one followed the other: a frame without a trigger, which must check
    /// every candidate, waits for the slowest check, not for all in turn, and reading stops (the
    /// checks left run out unread) as soon as the answer is settled.
    /// </summary>
    private (RecognitionMatch Match, TargetFeatures Features)? BestVerified(QueryFeatures query, List<Candidate> candidates, int alwaysVerified, QueryClock? clock)
    {
        var passed = candidates.Where(c => c.Precheck >= Options.PrecheckInliers)
            .OrderByDescending(c => c.Precheck).ThenBy(c => c.Rank)
            .Take(Options.MaxVerified).ToList();
        var fallback = candidates.Where(c => c.Precheck < Options.PrecheckInliers).Take(alwaysVerified).ToList();
        var checks = passed.Select(c => (Candidate: c, Guided: true)).Concat(fallback.Select(c => (Candidate: c, Guided: false))).ToList();
        if (checks.Count == 0)
        {
            return null;
        }

        long t = clock?.Mark() ?? 0;
        using var stop = new CancellationTokenSource();
        var token = stop.Token;
        var later = checks.Skip(1).Select(x => Task.Run(() => FullCheck(query, x.Candidate, x.Guided, token))).ToArray();
        var first = FullCheck(query, checks[0].Candidate, checks[0].Guided, token);
        GeometricVerifier.Verified? Result(int i) => i == 0 ? first : later[i - 1].GetAwaiter().GetResult();

        var best = BestOf(passed, 0, Result) ?? BestOf(fallback, passed.Count, Result);
        stop.Cancel();
        foreach (var task in later.Where(x => !x.IsCompleted))
        {
            _ = task.ContinueWith(x => _ = x.Exception, TaskScheduler.Default);
        }

        clock?.Add(QueryClock.Step.FullCheck, t, checks.Count);
        return best;
    }

    private GeometricVerifier.Verified? FullCheck(QueryFeatures query, Candidate c, bool guided, CancellationToken stop)
    {
        // A guide can be wrong where its few correspondences lie, so a refused guided check
        // is done once more on the whole frame, with the matches already found in the guide's region.
        var nearest = guided && c.Guide is not null ? new HammingNearest.Memo(query.Count) : null;
        var v = GeometricVerifier.Verify(query, c.Features, Options, Options.MinInliers, guided ? c.Guide : null, nearest: nearest);
        if (v is null && nearest is not null && !stop.IsCancellationRequested)
        {
            v = GeometricVerifier.Verify(query, c.Features, Options, Options.MinInliers, nearest: nearest);
        }

        return v;
    }

    /// <summary>
    /// The candidate with most inliers, read in order (candidate <c>i</c>'s check is
    /// <paramref name="verified"/>(<paramref name="offset"/> + i)); the first to reach
    /// <see cref="RecognitionOptions.ConfidentInliers"/> ends the reading.
    /// </summary>
    private (RecognitionMatch Match, TargetFeatures Features)? BestOf(List<Candidate> candidates, int offset, Func<int, GeometricVerifier.Verified?> verified)
    {
        (RecognitionMatch Match, TargetFeatures Features)? best = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var features = c.Features;
            if (verified(offset + i) is { } v && (best is null || v.Inliers > best.Value.Match.Inliers))
            {
                best = (new RecognitionMatch(c.Id, v.Homography, v.Homography.MapCorners(features.ImageWidth, features.ImageHeight), v.Inliers, v.Matches), features);
            }

            // A print confirmed by this many inliers is the one in view; a look-alike never comes
            // near it, so the other candidates' checks are not read.
            if (best is { } b && b.Match.Inliers >= Options.ConfidentInliers)
            {
                break;
            }
        }

        return best;
    }

    /// <summary>
    /// The best-voted triggers in vote order, each with the correspondences the vote found and the
    /// result of the cheap check on them: a homography fitted to those correspondences alone, so
    /// that the expensive matching of the whole frame against a trigger runs for one or two
    /// triggers, not dozens.
    /// </summary>
    internal List<Candidate> Shortlist(QueryFeatures query, QueryClock? clock = null)
    {
        var hits = new List<VoteHit>(4096);
        var candidates = new List<Candidate>();
        var rankOf = new Dictionary<int, int>();
        @lock.EnterReadLock();
        try
        {
            if (slotById.Count == 0)
            {
                return candidates;
            }

            // The vote compares the fronts of the descriptors only, so it is counted again for the
            // best-voted triggers on their whole descriptors, read for them alone.
            long t = clock?.Mark() ?? 0;
            var votes = words.Vote(query.Packed, query.Voting, Options.MaxVoteDistance, Options.VoteMargin, hits);
            t = clock?.Add(QueryClock.Step.Vote, t) ?? 0;
            var recounted = TopSlots(votes, Options.RecountCandidates, Options.MinVotes * Options.RecountMinShare);
            var read = new TargetFeatures[recounted.Count];
            Parallel.For(0, read.Length, i => read[i] = Described(recounted[i])!);
            var described = new TargetFeatures?[votes.Length];
            for (int i = 0; i < read.Length; i++)
            {
                described[recounted[i]] = read[i];
            }

            t = clock?.Add(QueryClock.Step.Read, t) ?? 0;

            var (again, twins) = TwinRecount.Count(query.Packed, hits, described, Options.MaxTwinDistance, Options.TwinMargin);
            clock?.Add(QueryClock.Step.Recount, t);
            foreach (int slot in TopSlots(again, Options.Candidates, Options.MinVotes))
            {
                rankOf[slot] = candidates.Count;
                candidates.Add(new Candidate(idBySlot[slot]!, described[slot]!, candidates.Count, again[slot]));
            }

            hits = twins;
        }
        finally
        {
            @lock.ExitReadLock();
        }

        foreach (var h in hits)
        {
            if (rankOf.TryGetValue(h.Slot, out int c))
            {
                candidates[c].Hits.Add(h);
            }
        }

        // Each cheap check is seeded and stands alone, so they may run side by side.
        long cheap = clock?.Mark() ?? 0;
        Parallel.ForEach(candidates, c =>
        {
            c.Precheck = GeometricVerifier.Precheck(query, c.Features, c.Hits, Options, out var guide);
            c.Guide = guide;
        });
        clock?.Add(QueryClock.Step.CheapCheck, cheap);

        return candidates;
    }

    /// <summary>
    /// The second look: the region where the best-voted triggers found their correspondences
    /// (<paramref name="crop"/>, cut out of the frame at <paramref name="cut"/>) enlarged and
    /// searched like a frame of its own. Ends early, with nothing, once <paramref name="stop"/> is set.
    /// </summary>
    private RecognitionMatch? CloseLook(Mat crop, FrameCutOut cut, QueryClock? clock, CancellationToken stop)
    {
        long t = clock?.Mark() ?? 0;
        using var close = CutOutFeatures(crop, cut with { X = 0, Y = 0 });
        clock?.Add(QueryClock.Step.CutOutFeatures, t);
        return stop.IsCancellationRequested ? null : SearchCutOut(close, cut, clock, stop);
    }

    /// <summary>The second look's search on a cut-out's features; the match in the frame's pixels.</summary>
    private RecognitionMatch? SearchCutOut(QueryFeatures close, FrameCutOut cut, QueryClock? clock = null, CancellationToken stop = default)
    {
        if (close.Count == 0)
        {
            return null;
        }

        var candidates = Shortlist(close, clock);
        if (stop.IsCancellationRequested || BestVerified(close, candidates, Options.CloseLookVerified, clock) is not var (m, features))
        {
            return null;
        }

        var h = Geometry.Homography.Translation(cut.X, cut.Y).After(Geometry.Homography.Scale(1 / cut.Zoom, 1 / cut.Zoom)).After(m.Homography);
        return m with { Homography = h, Corners = h.MapCorners(features.ImageWidth, features.ImageHeight) };
    }

    /// <summary>Where the second look goes (in the frame's pixels) and how much it enlarges; null when there is no such spot.</summary>
    internal FrameCutOut? CutOutFor(QueryFeatures query, int frameWidth, int frameHeight, List<Candidate> candidates)
    {
        var pooled = candidates.Take(Options.CloseLookCandidates).SelectMany(c => c.Hits).ToList();
        if (pooled.Count < Options.CloseLookMinHits || FocusBox(query, pooled) is not Rect box)
        {
            return null;
        }

        // Back to the caller's pixels.
        double toFrame = 1 / query.Scale;
        var region = new Rect((int)Math.Floor(box.X * toFrame), (int)Math.Floor(box.Y * toFrame), (int)Math.Ceiling(box.Width * toFrame), (int)Math.Ceiling(box.Height * toFrame))
            & new Rect(0, 0, frameWidth, frameHeight);
        if (region.Width < 16 || region.Height < 16)
        {
            return null;
        }

        // Enlarged, the cut-out holds at most as many pixels as the analysed frame: the second look
        // then costs no more than the first.
        double room = Math.Sqrt((double)query.Width * query.Height / (region.Width * query.Scale * region.Height * query.Scale));
        double zoom = Math.Min(Options.CloseLookZoom, room) * query.Scale;
        return zoom < 1.2 * query.Scale ? null : new FrameCutOut(region.X, region.Y, region.Width, region.Height, zoom);
    }

    /// <summary>Features of the enlarged cut-out for the second look.</summary>
    private QueryFeatures CutOutFeatures(Mat gray, FrameCutOut cut)
    {
        var region = new Rect(cut.X, cut.Y, cut.Width, cut.Height) & new Rect(0, 0, gray.Width, gray.Height);
        using var crop = new Mat(gray, region);
        using var enlarged = new Mat();
        Cv2.Resize(crop, enlarged, new Size(Math.Max(1, (int)Math.Round(region.Width * cut.Zoom)), Math.Max(1, (int)Math.Round(region.Height * cut.Zoom))), 0, 0, InterpolationFlags.Linear);
        return FeatureExtractor.ExtractQuery(enlarged, Options with { QueryMaxSide = int.MaxValue, QueryFeatures = Options.CloseLookFeatures, QueryOversampling = Options.CloseLookOversampling, QuerySpreadExtra = 0 });
    }

    /// <summary>
    /// The box (analysed-frame pixels) around where most of the correspondences lie: centred on
    /// their median, reaching as far as 70 % of them on each axis, then grown so that the
    /// print's edges are inside. Strays elsewhere in the frame do not widen it. Null when even
    /// so the correspondences are spread over much of the frame.
    /// </summary>
    internal Rect? FocusBox(QueryFeatures query, List<VoteHit> hits)
    {
        var xs = hits.Select(h => query.Points[h.Query].X).Order().ToArray();
        var ys = hits.Select(h => query.Points[h.Query].Y).Order().ToArray();
        float mx = xs[xs.Length / 2], my = ys[ys.Length / 2];
        var dx = xs.Select(x => Math.Abs(x - mx)).Order().ToArray();
        var dy = ys.Select(y => Math.Abs(y - my)).Order().ToArray();
        int at = (int)(dx.Length * 0.7);
        float hx = (dx[Math.Min(at, dx.Length - 1)] * 1.5f) + 24, hy = (dy[Math.Min(at, dy.Length - 1)] * 1.5f) + 24;
        if (4 * hx * hy > Options.CloseLookMaxArea * query.Width * query.Height)
        {
            return null;
        }

        return new Rect((int)(mx - hx), (int)(my - hy), (int)Math.Ceiling(2 * hx), (int)Math.Ceiling(2 * hy));
    }

    /// <summary>
    /// A second look stopped but not waited for ends at its next step; until then it may hold the
    /// read lock, so disposing the index waits for it.
    /// </summary>
    private void Unfinished(Task look)
    {
        lock (unfinished)
        {
            unfinished.Add(look);
        }

        look.ContinueWith(
            t =>
            {
                _ = t.Exception;
                lock (unfinished)
                {
                    unfinished.Remove(t);
                }
            },
            TaskScheduler.Default);
    }

    public void Dispose()
    {
        Task[] running;
        lock (unfinished)
        {
            running = [.. unfinished];
        }

        try
        {
            Task.WaitAll(running);
        }
        catch (AggregateException)
        {
            // A stopped second look's failure concerns no caller: its answer was not wanted.
        }

        @lock.Dispose();
        storeLock.Dispose();
        descriptions.Dispose();
    }

    private IndexUpdateResult? Refusal(TargetFeatures features) =>
        features.Count < Options.MinFeaturesPerTarget
            ? IndexUpdateResult.Refused(features.Count, $"the image has only {features.Count} usable features; at least {Options.MinFeaturesPerTarget} are needed for it to be recognised")
            : features.Count > InvertedIndex.MaxItemsPerSlot
                ? IndexUpdateResult.Refused(features.Count, $"the description has {features.Count} features; at most {InvertedIndex.MaxItemsPerSlot} can be filed")
                : null;

    /// <summary>Files triggers (each replacing one of its id already filed); the caller holds the write lock.</summary>
    /// <param name="triggers">Each with the handle of its description where it is kept already, or −1.</param>
    private void Put(List<(string Id, TargetFeatures Features, ushort[] Words, long Handle)> triggers)
    {
        foreach (var (id, _, _, _) in triggers)
        {
            if (slotById.Remove(id, out int old))
            {
                Drop(old);
            }
        }

        // An id given twice in one batch: the last one is filed.
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < triggers.Count; i++)
        {
            last[triggers[i].Id] = i;
        }

        foreach (var t in triggers.Where((t, i) => last[t.Id] != i && t.Handle >= 0))
        {
            descriptions.Forget(t.Handle, t.Features.Count);
        }

        var filing = triggers.Where((t, i) => last[t.Id] == i).ToList();
        int first = words.AddSlots(filing.Select(t => (t.Features.Descriptors, t.Words)).ToList());
        var unwritten = filing.Where(t => t.Handle < 0).Select(t => t.Features).ToList();
        var handles = new Queue<long>(descriptions.Put(unwritten));
        for (int k = 0; k < filing.Count; k++)
        {
            var (id, features, _, handle) = filing[k];
            idBySlot.Add(id);
            filedBySlot.Add(new Filed(features.ImageWidth, features.ImageHeight, features.Count, handle >= 0 ? handle : handles.Dequeue()));
            slotById[id] = first + k;
        }

        CompactDescriptions();
    }

    private void Drop(int slot)
    {
        var f = filedBySlot[slot]!;
        words.RemoveSlot(slot, f.Count);
        descriptions.Forget(f.Handle, f.Count);
        idBySlot[slot] = null;
        filedBySlot[slot] = null;
    }

    /// <summary>
    /// Once the description file holds more blocks of replaced or removed triggers than of filed
    /// ones (and a good deal of them), the filed ones are copied into a fresh file and the old
    /// one deleted; the caller holds the write lock.
    /// </summary>
    private void CompactDescriptions()
    {
        if (descriptions is not FileDescriptionStore file || file.Size.Forgotten < Math.Max(DescriptionCompactionFloor, file.Size.Live))
        {
            return;
        }

        storeLock.EnterWriteLock();
        try
        {
            var slots = Enumerable.Range(0, filedBySlot.Count).Where(s => filedBySlot[s] is not null).ToList();
            var moved = file.Compact(slots.Select(s => (filedBySlot[s]!.Handle, filedBySlot[s]!.Count)).ToList(), out var replacement);
            for (int i = 0; i < slots.Count; i++)
            {
                filedBySlot[slots[i]] = filedBySlot[slots[i]]! with { Handle = moved[i] };
            }

            file.Dispose();
            descriptions = replacement;
            DescriptionCompactions++;
        }
        finally
        {
            storeLock.ExitWriteLock();
        }
    }

    /// <summary>The whole description of a filed trigger, read from where it is kept; the caller holds the lock.</summary>
    private TargetFeatures? Described(int slot) =>
        slot < filedBySlot.Count && filedBySlot[slot] is { } f ? descriptions.Read(f.Handle, f.Count, f.Width, f.Height) : null;

    private sealed record Filed(int Width, int Height, int Count, long Handle);

    internal sealed class Candidate(string id, TargetFeatures features, int rank, float votes)
    {
        public string Id { get; } = id;

        /// <summary>The whole description, read once for the cheap and the full check.</summary>
        public TargetFeatures Features { get; } = features;

        public int Rank { get; } = rank;

        public float Votes { get; } = votes;

        public List<VoteHit> Hits { get; } = [];

        public int Precheck { get; set; }

        /// <summary>The cheap check's homography, trigger to analysed frame.</summary>
        public Geometry.Homography? Guide { get; set; }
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
