using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace Pellam.ContentServer.Hosting;

/// <summary>
/// Keeps the bytes every connection sent, exactly as they arrived (request line, headers in
/// their order, body), for checking what a client really writes. Only code that starts the
/// service can switch it on.
/// </summary>
public sealed class RawRequestRecorder
{
    private readonly List<MemoryStream> connections = new();
    private readonly Lock gate = new();

    /// <summary>What each connection has sent so far, in the order the connections opened.</summary>
    public IReadOnlyList<byte[]> Connections
    {
        get
        {
            lock (gate) return connections.Select(c => c.ToArray()).ToList();
        }
    }

    internal void Attach(ConnectionContext context)
    {
        var bytes = new MemoryStream();
        lock (gate) connections.Add(bytes);
        context.Transport = new Duplex(new Tee(context.Transport.Input, seq =>
        {
            lock (gate) foreach (var part in seq) bytes.Write(part.Span);
        }), context.Transport.Output);
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>Records what the server consumes, so bytes read again after a partial parse count once.</summary>
    private sealed class Tee(PipeReader inner, Action<ReadOnlySequence<byte>> record) : PipeReader
    {
        private ReadOnlySequence<byte> last;

        public override bool TryRead(out ReadResult result)
        {
            var ok = inner.TryRead(out result);
            if (ok) last = result.Buffer;
            return ok;
        }

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var result = await inner.ReadAsync(cancellationToken);
            last = result.Buffer;
            return result;
        }

        public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            record(last.Slice(0, consumed));
            last = default;
            inner.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);
    }
}
