using System.Globalization;
using System.Text;
using System.Text.Json;
using Pellam.Engine;

namespace Pellam.Platform.Analytics;

/// <summary>
/// The records of one client waiting for the collector, in memory and on disk.
/// <para>
/// On disk the queue is a folder of append-only files ("q-&lt;sequence&gt;.jsonl"), one JSON
/// record per line. Each append is one unbuffered write, so a record whose call returned is in
/// the operating system's hands and survives the process being killed. New records go to the
/// open (newest) file; the sender seals it before taking records, so files it reads are never
/// written again. How many leading records of a file are done (delivered or dropped) is kept in
/// a small sidecar ("q-&lt;sequence&gt;.done", written atomically); a file whose records are all
/// done is deleted. A crash between delivery and the sidecar write means those records are sent
/// again, which the collector's event ids make harmless.
/// </para>
/// <para>
/// The caller's side (<see cref="Enqueue"/>) does O(1) work under a short lock; everything
/// slower (sealing with a disk flush, sidecars, deleting files, logging drops) is done by the
/// sender. Only one process can own a queue folder: a second one keeps its records in memory.
/// </para>
/// </summary>
internal sealed class DurableQueue : IDisposable
{
    private const string FilePrefix = "q-";
    private const string RecordsSuffix = ".jsonl";
    private const string DoneSuffix = ".done";
    private const string LockFileName = "queue.lock";

    private readonly object gate = new();
    private readonly List<Segment> segments = [];
    private readonly string folder;
    private readonly int capacity;
    private readonly int recordsPerFile;
    private readonly AnalyticsLog log;
    private readonly FileStream? @lock;
    private readonly bool onDisk;
    private long nextSequence;
    private int pending;
    private long droppedUnreported;
    private Segment? open;
    private FileStream? openStream;
    private bool writeFailureReported;
    private bool disposed;

    public DurableQueue(string folder, int capacity, int recordsPerFile, AnalyticsLog log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(recordsPerFile, 1);
        this.folder = Path.GetFullPath(folder);
        this.capacity = capacity;
        this.recordsPerFile = recordsPerFile;
        this.log = log;

        try
        {
            Directory.CreateDirectory(this.folder);
            @lock = new FileStream(
                Path.Combine(this.folder, LockFileName),
                new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None });
            onDisk = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            this.log.Warning($"cannot use the queue folder '{this.folder}' ({e.Message}); records are kept in memory only and are lost if the app stops before they are sent.");
        }

        if (onDisk)
        {
            Load();
        }

        int dropped = TrimToCapacity();
        if (dropped > 0)
        {
            droppedUnreported = 0;
            this.log.Warning($"the stored queue holds more than {this.capacity} records; dropped the {dropped} oldest.");
        }
    }

    /// <summary>Records not yet delivered (or dropped).</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending;
            }
        }
    }

    /// <summary>
    /// Adds one record (a JSON object on one line). Returns false when the queue is closed.
    /// Never throws for I/O: a record that cannot be written is kept in memory and logged once.
    /// </summary>
    public bool Enqueue(string record)
    {
        byte[] line = Encoding.UTF8.GetBytes(record + "\n");
        lock (gate)
        {
            if (disposed)
            {
                return false;
            }

            Segment segment = OpenSegmentForAppend();
            if (openStream is not null)
            {
                try
                {
                    openStream.Write(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // The file may end in a partial line now; it is sealed and never appended to
                    // again, and loading skips a damaged line.
                    CloseOpenStream(flushToDisk: false);
                    segment.Sealed = true;
                    if (!writeFailureReported)
                    {
                        writeFailureReported = true;
                        log.Warning($"could not write to the queue in '{folder}' ({e.Message}); records stay in memory until sent.");
                    }
                }
            }

            segment.Records.Add(record);
            pending++;
            droppedUnreported += TrimToCapacity();
            return true;
        }
    }

    /// <summary>
    /// Seals the open file so its records can be taken by <see cref="TakeBatch"/>; the next
    /// record starts a new file. The file is flushed to the disk outside the lock.
    /// </summary>
    public void SealOpen()
    {
        FileStream? stream;
        lock (gate)
        {
            if (open is null)
            {
                return;
            }

            open.Sealed = true;
            open = null;
            stream = openStream;
            openStream = null;
        }

        FlushAndClose(stream);
    }

    /// <summary>Up to <paramref name="max"/> of the oldest pending records, from sealed files only; null when there are none.</summary>
    public QueueBatch? TakeBatch(int max)
    {
        lock (gate)
        {
            var records = new List<string>(Math.Min(max, pending));
            var parts = new List<QueueBatch.Part>();
            foreach (Segment segment in segments)
            {
                if (!segment.Sealed || records.Count == max)
                {
                    break;
                }

                int count = Math.Min(max - records.Count, segment.Records.Count - segment.Done);
                if (count <= 0)
                {
                    continue;
                }

                for (int i = 0; i < count; i++)
                {
                    records.Add(segment.Records[segment.Done + i]!);
                }

                parts.Add(new QueueBatch.Part(segment, segment.Done, count));
            }

            return records.Count == 0 ? null : new QueueBatch(parts, records);
        }
    }

    /// <summary>Marks a batch done (delivered, or refused for good): its records leave the queue.</summary>
    public void Complete(QueueBatch batch)
    {
        lock (gate)
        {
            foreach (QueueBatch.Part part in batch.Parts)
            {
                var segment = (Segment)part.Owner;
                int end = part.Start + part.Count;
                if (end > segment.Done)
                {
                    MarkDone(segment, end);
                }
            }
        }
    }

    /// <summary>
    /// Brings the disk up to date with the memory (sidecars written, finished files deleted)
    /// and logs records dropped since the last call. Runs on the sender's thread.
    /// </summary>
    public void Persist()
    {
        long dropped;
        List<(Segment Segment, int Done, bool Finished)> work = [];
        lock (gate)
        {
            dropped = droppedUnreported;
            droppedUnreported = 0;
            for (int i = 0; i < segments.Count; i++)
            {
                Segment segment = segments[i];
                bool finished = segment.Sealed && segment.Done == segment.Records.Count;
                if (finished)
                {
                    segments.RemoveAt(i--);
                }

                if (segment.Path is not null && (finished || segment.Done != segment.PersistedDone))
                {
                    work.Add((segment, segment.Done, finished));
                }
            }
        }

        if (dropped > 0)
        {
            log.Warning($"the queue is full ({capacity} records); dropped the {dropped} oldest.");
        }

        foreach (var (segment, done, finished) in work)
        {
            string doneFile = Path.ChangeExtension(segment.Path!, DoneSuffix);
            try
            {
                if (finished)
                {
                    File.Delete(segment.Path!);
                    File.Delete(doneFile);
                }
                else
                {
                    AtomicFile.Write(doneFile, Encoding.ASCII.GetBytes(done.ToString(CultureInfo.InvariantCulture)));
                    lock (gate)
                    {
                        segment.PersistedDone = done;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not fatal: the records are sent again after a restart and the collector ignores them.
                log.Warning($"could not update the queue file '{segment.Path}' ({e.Message}).");
            }
        }
    }

    public void Dispose()
    {
        FileStream? stream;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            stream = openStream;
            openStream = null;
            if (open is not null)
            {
                open.Sealed = true;
                open = null;
            }
        }

        FlushAndClose(stream);
        if (onDisk)
        {
            Persist();
        }
        else
        {
            lock (gate)
            {
                droppedUnreported = 0;
            }
        }

        @lock?.Dispose();
    }

    private Segment OpenSegmentForAppend()
    {
        if (open is not null && !open.Sealed && open.Records.Count < recordsPerFile)
        {
            return open;
        }

        if (open is not null)
        {
            // Full: seal it; its flush to disk happens with the sender's next pass or at close.
            open.Sealed = true;
            CloseOpenStream(flushToDisk: false);
        }

        long sequence = nextSequence++;
        string? path = null;
        if (onDisk)
        {
            path = Path.Combine(folder, FilePrefix + sequence.ToString("D12", CultureInfo.InvariantCulture) + RecordsSuffix);
            try
            {
                // No buffer: each record is one write(2), in the kernel's hands when Enqueue returns.
                openStream = new FileStream(
                    path,
                    new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                path = null;
                if (!writeFailureReported)
                {
                    writeFailureReported = true;
                    log.Warning($"could not create a queue file in '{folder}' ({e.Message}); records stay in memory until sent.");
                }
            }
        }

        open = new Segment(sequence, path);
        segments.Add(open);
        return open;
    }

    private void CloseOpenStream(bool flushToDisk)
    {
        FileStream? stream = openStream;
        openStream = null;
        if (flushToDisk)
        {
            FlushAndClose(stream);
            return;
        }

        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered: every record was written when it was queued.
        }
    }

    private static void FlushAndClose(FileStream? stream)
    {
        if (stream is null)
        {
            return;
        }

        try
        {
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The records are written; only the promise against power loss is weaker.
        }
        finally
        {
            try
            {
                stream.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // As above.
            }
        }
    }

    /// <summary>Drops the oldest pending records until the queue fits; returns how many.</summary>
    private int TrimToCapacity()
    {
        int dropped = 0;
        while (pending > capacity)
        {
            Segment oldest = segments.First(s => s.Done < s.Records.Count);
            MarkDone(oldest, oldest.Done + 1);
            dropped++;
        }

        return dropped;
    }

    private void MarkDone(Segment segment, int done)
    {
        for (int i = segment.Done; i < done; i++)
        {
            segment.Records[i] = null; // free the text; the index keeps its place
        }

        pending -= done - segment.Done;
        segment.Done = done;
    }

    private void Load()
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, FilePrefix + "*" + RecordsSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not list the queue folder '{folder}' ({e.Message}).");
            return;
        }

        var ordered = files
            .Select(f => (File: f, Sequence: ParseSequence(f)))
            .Where(f => f.Sequence >= 0)
            .OrderBy(f => f.Sequence)
            .ToList();

        int damaged = 0;
        foreach (var (file, sequence) in ordered)
        {
            nextSequence = Math.Max(nextSequence, sequence + 1);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left on disk untouched for a later run.
                log.Warning($"could not read the queue file '{file}' ({e.Message}); it is kept for a later run.");
                continue;
            }

            var segment = new Segment(sequence, file) { Sealed = true };
            foreach (string line in SplitLines(bytes))
            {
                if (IsRecord(line))
                {
                    segment.Records.Add(line);
                }
                else if (line.Length > 0)
                {
                    damaged++;
                }
            }

            string doneFile = Path.ChangeExtension(file, DoneSuffix);
            AtomicFile.DeleteLeftovers(doneFile);
            int done = Math.Clamp(ReadDone(doneFile), 0, segment.Records.Count);
            segment.PersistedDone = done;
            segment.Done = 0;
            MarkDone(segment, done);
            pending += segment.Records.Count; // MarkDone subtracted the done part
            segments.Add(segment);
        }

        if (damaged > 0)
        {
            log.Warning($"skipped {damaged} damaged record(s) in the queue folder '{folder}' (cut off by a crash).");
        }

        // Progress files whose queue file is gone (a crash between the two deletes), with their temp files.
        try
        {
            foreach (string doneFile in Directory.GetFiles(folder, FilePrefix + "*" + DoneSuffix + "*"))
            {
                string name = Path.GetFileName(doneFile);
                string records = Path.Combine(folder, name[..name.IndexOf(DoneSuffix, StringComparison.Ordinal)] + RecordsSuffix);
                if (!File.Exists(records))
                {
                    TryDelete(doneFile);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only leftovers; the next load tries again.
        }

        // Files already finished before a crash removed them.
        foreach (Segment finished in segments.Where(s => s.Done == s.Records.Count).ToList())
        {
            segments.Remove(finished);
            TryDelete(finished.Path!);
            TryDelete(Path.ChangeExtension(finished.Path!, DoneSuffix));
        }
    }

    private static long ParseSequence(string file)
    {
        string name = Path.GetFileName(file);
        string digits = name[FilePrefix.Length..^RecordsSuffix.Length];
        return digits.Length > 0 && digits.All(char.IsAsciiDigit)
            && long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long sequence)
            ? sequence
            : -1;
    }

    private static IEnumerable<string> SplitLines(byte[] bytes)
    {
        int start = 0;
        while (start < bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0)
            {
                end = bytes.Length;
            }

            yield return Encoding.UTF8.GetString(bytes, start, end - start).TrimEnd('\r');
            start = end + 1;
        }
    }

    private static bool IsRecord(string line)
    {
        if (line.Length == 0)
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("id", out JsonElement id)
                && id.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private int ReadDone(string doneFile)
    {
        try
        {
            if (!File.Exists(doneFile))
            {
                return 0;
            }

            string text = File.ReadAllText(doneFile).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int done) ? done : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sending those records again is the safe side.
            log.Warning($"could not read '{doneFile}' ({e.Message}); its records are sent again.");
            return 0;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Retried by the next load.
        }
    }

    private sealed class Segment(long sequence, string? path)
    {
        public long Sequence { get; } = sequence;

        /// <summary>The file on disk; null when the record could only be kept in memory.</summary>
        public string? Path { get; } = path;

        /// <summary>Record texts; done ones are set to null.</summary>
        public List<string?> Records { get; } = [];

        /// <summary>Leading records delivered or dropped.</summary>
        public int Done { get; set; }

        /// <summary>What the sidecar on disk says about <see cref="Done"/>.</summary>
        public int PersistedDone { get; set; }

        /// <summary>True once no record is appended any more; only sealed files are sent.</summary>
        public bool Sealed { get; set; }
    }
}

/// <summary>Records taken from the queue for one request (from one or more files); handed back to <see cref="DurableQueue.Complete"/>.</summary>
internal sealed record QueueBatch(IReadOnlyList<QueueBatch.Part> Parts, IReadOnlyList<string> Records)
{
    /// <summary>A run of records of one file: its index of the first one and how many.</summary>
    internal sealed record Part(object Owner, int Start, int Count);
}
