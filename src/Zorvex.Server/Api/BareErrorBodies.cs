using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Zorvex.Server.Api;

/// <summary>
/// Gives a JSON error body to the answers the web server sends on its own, without the application, for requests it
/// cannot parse (a malformed request line or headers, or past its size limits): an HTTP/1.1 4xx or 5xx head with
/// "Content-Length: 0". Every answer of the application has a body already (see <see cref="ApiErrors"/>), so only
/// those heads match.
/// </summary>
internal static class BareErrorBodies
{
    public static ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var transport = connection.Transport;
        connection.Transport = new Duplex(transport.Input, new Writer(transport.Output));
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    };

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    private sealed class Writer(PipeWriter inner) : PipeWriter
    {
        private static readonly byte[] StatusPrefix = "HTTP/1.1 "u8.ToArray();
        private static readonly byte[] EmptyLength = "\r\nContent-Length: 0\r\n"u8.ToArray();
        private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
        private Memory<byte> _last;

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _last = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (_last = inner.GetMemory(sizeHint)).Span;

        /// <summary>Bytes pass straight through; only a bare error head is taken back and written again with a body.</summary>
        public override void Advance(int bytes)
        {
            var written = bytes <= _last.Length ? _last.Span[..bytes] : default;
            _last = default;
            if (!IsBareErrorHead(written, out int status))
            {
                inner.Advance(bytes);
                return;
            }
            var head = written.ToArray();
            inner.Advance(0);
            WithBody(head, status);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        private static bool IsBareErrorHead(ReadOnlySpan<byte> chunk, out int status)
        {
            status = 0;
            if (chunk.Length < StatusPrefix.Length + 3 || !chunk.StartsWith(StatusPrefix) || !chunk.EndsWith(HeadEnd))
            {
                return false;
            }
            var code = chunk.Slice(StatusPrefix.Length, 3);
            if (code[0] is not ((byte)'4' or (byte)'5') || !char.IsAsciiDigit((char)code[1]) || !char.IsAsciiDigit((char)code[2]))
            {
                return false;
            }
            status = (code[0] - '0') * 100 + (code[1] - '0') * 10 + (code[2] - '0');
            return chunk.IndexOf(EmptyLength) >= 0 && chunk.IndexOf(HeadEnd) == chunk.Length - HeadEnd.Length;
        }

        private void WithBody(ReadOnlySpan<byte> head, int status)
        {
            var (code, message) = ApiErrors.Describe(status);
            var body = Encoding.UTF8.GetBytes($"{{\"error\":\"{code}\",\"message\":\"{message}\"}}");
            int lengthAt = head.IndexOf(EmptyLength);
            inner.Write(head[..lengthAt]);
            inner.Write(Encoding.ASCII.GetBytes($"\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n"));
            inner.Write(head[(lengthAt + EmptyLength.Length)..]);
            inner.Write(body);
        }
    }
}
