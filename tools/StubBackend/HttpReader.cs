using System.Globalization;
using System.Text;

namespace Tools.StubBackend;

/// <summary>Reads HTTP/1.1 requests off one connection: request line, header lines as sent, and a
/// Content-Length or chunked body, each bounded.</summary>
internal sealed class HttpReader(Stream stream, int maxHeaderBytes, int maxBodyBytes)
{
    private readonly byte[] _buffer = new byte[16 * 1024];
    private int _start;
    private int _end;

    internal sealed class Head
    {
        public string Method = "";
        public string Target = "";
        public List<KeyValuePair<string, string>> Headers = new();
        public byte[] Body = [];
        public bool KeepAlive = true;
        public string? Error;
    }

    /// <summary>The next request, or null when the peer closed the connection between requests.</summary>
    public async Task<Head?> ReadRequestAsync(CancellationToken cancel)
    {
        var head = new Head();
        string? line;
        var used = 0;
        do
        {
            line = await ReadLineAsync(cancel).ConfigureAwait(false);
            if (line is null) return null;
        } while (line.Length == 0); // tolerate blank lines before a request

        used += line.Length;
        var parts = line.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || parts[0].Length == 0 || parts[1].Length == 0)
            return Fail(head, "Malformed request line.");
        head.Method = parts[0];
        head.Target = parts[1];
        var http10 = parts[2] == "HTTP/1.0";

        while (true)
        {
            line = await ReadLineAsync(cancel).ConfigureAwait(false);
            if (line is null) return null;
            if (line.Length == 0) break;
            used += line.Length + 2;
            if (used > maxHeaderBytes) return Fail(head, "Request header too large.");
            var colon = line.IndexOf(':');
            if (colon <= 0) return Fail(head, "Malformed header line.");
            head.Headers.Add(new KeyValuePair<string, string>(line[..colon], line[(colon + 1)..].Trim(' ', '\t')));
        }

        var connection = Find(head, "Connection");
        head.KeepAlive = http10
            ? string.Equals(connection, "keep-alive", StringComparison.OrdinalIgnoreCase)
            : !string.Equals(connection, "close", StringComparison.OrdinalIgnoreCase);

        if (string.Equals(Find(head, "Transfer-Encoding"), "chunked", StringComparison.OrdinalIgnoreCase))
        {
            var body = new MemoryStream();
            while (true)
            {
                var sizeLine = await ReadLineAsync(cancel).ConfigureAwait(false);
                if (sizeLine is null) return null;
                var semi = sizeLine.IndexOf(';');
                if (!int.TryParse(semi < 0 ? sizeLine : sizeLine[..semi], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size) || size < 0)
                    return Fail(head, "Malformed chunk size.");
                if (size == 0)
                {
                    while (!string.IsNullOrEmpty(await ReadLineAsync(cancel).ConfigureAwait(false))) { }
                    break;
                }
                if (body.Length + size > maxBodyBytes) return Fail(head, "Request body too large.");
                var chunk = await ReadExactAsync(size, cancel).ConfigureAwait(false);
                if (chunk is null) return null;
                body.Write(chunk);
                await ReadLineAsync(cancel).ConfigureAwait(false);
            }
            head.Body = body.ToArray();
        }
        else if (Find(head, "Content-Length") is { } lengthText)
        {
            if (!int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length)) return Fail(head, "Malformed Content-Length.");
            if (length > maxBodyBytes) return Fail(head, "Request body too large.");
            var body = await ReadExactAsync(length, cancel).ConfigureAwait(false);
            if (body is null) return null;
            head.Body = body;
        }
        return head;
    }

    private static Head Fail(Head head, string error)
    {
        head.Error = error;
        head.KeepAlive = false;
        return head;
    }

    private static string? Find(Head head, string name)
    {
        foreach (var (key, value) in head.Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    private async Task<bool> FillAsync(CancellationToken cancel)
    {
        if (_start > 0 && _start == _end) _start = _end = 0;
        if (_end == _buffer.Length)
        {
            if (_start == 0) return false;
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        var read = await stream.ReadAsync(_buffer.AsMemory(_end), cancel).ConfigureAwait(false);
        if (read <= 0) return false;
        _end += read;
        return true;
    }

    /// <summary>One line without its CRLF (a bare LF is accepted); null at the end of the stream.</summary>
    private async Task<string?> ReadLineAsync(CancellationToken cancel)
    {
        var line = new StringBuilder();
        while (true)
        {
            for (var i = _start; i < _end; i++)
            {
                if (_buffer[i] != (byte)'\n') continue;
                var count = i - _start;
                if (count > 0 && _buffer[i - 1] == (byte)'\r') count--;
                line.Append(Encoding.Latin1.GetString(_buffer, _start, count));
                _start = i + 1;
                return DecodeUtf8(line.ToString());
            }
            line.Append(Encoding.Latin1.GetString(_buffer, _start, _end - _start));
            _start = _end;
            if (line.Length > maxHeaderBytes) throw new IOException("header line too long");
            if (!await FillAsync(cancel).ConfigureAwait(false)) return null;
        }
    }

    // Header bytes are read as Latin-1 first so no byte is lost, then shown as UTF-8 when they form valid UTF-8.
    private static string DecodeUtf8(string latin1)
    {
        var bytes = Encoding.Latin1.GetBytes(latin1);
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return latin1; }
    }

    private async Task<byte[]?> ReadExactAsync(int count, CancellationToken cancel)
    {
        var result = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            if (_start == _end && !await FillAsync(cancel).ConfigureAwait(false)) return null;
            var take = Math.Min(count - filled, _end - _start);
            Buffer.BlockCopy(_buffer, _start, result, filled, take);
            _start += take;
            filled += take;
        }
        return result;
    }
}
