using System.Net;
using System.Text.Json;

namespace Blockwell.Sdks.Zentrix;

/// Gets the values document from an address (HTTP GET or a file) within a timeout and a size limit,
/// and reads it as a JSON object of key to value.
internal static class RemoteDocument
{
    static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<Dictionary<string, string>> FetchAsync(Uri address, TimeSpan timeout, int maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        byte[] body;
        try
        {
            body = address.IsFile ? await ReadFileAsync(address, maxBytes, cts.Token) : await GetAsync(address, maxBytes, cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new ZentrixFetchException(FetchFailure.TimedOut, $"no answer from {address} within {timeout.TotalSeconds:0.##} s");
        }
        catch (HttpRequestException e)
        {
            throw new ZentrixFetchException(FetchFailure.Unreachable, $"{address} could not be reached: {e.Message}");
        }
        catch (IOException e) when (address.IsFile)
        {
            throw new ZentrixFetchException(FetchFailure.Unreachable, $"{address.LocalPath} could not be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ZentrixFetchException(FetchFailure.Unreachable, $"{address.LocalPath} could not be read: {e.Message}");
        }
        return Parse(body, address);
    }

    static async Task<byte[]> GetAsync(Uri address, int maxBytes, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Accept.ParseAdd("application/json");
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new ZentrixFetchException(FetchFailure.HttpStatus, $"{address} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength is long length && length > maxBytes)
            throw TooLarge(address, maxBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        return await ReadCappedAsync(stream, address, maxBytes, ct);
    }

    // Opening a pipe waits for a writer and cannot be cancelled, so the open runs apart and the timeout
    // stops the wait for it.
    static Task<byte[]> ReadFileAsync(Uri address, int maxBytes, CancellationToken ct) =>
        Task.Run(async () =>
        {
            await using var stream = new FileStream(address.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            if (stream.CanSeek && stream.Length > maxBytes) throw TooLarge(address, maxBytes);
            return await ReadCappedAsync(stream, address, maxBytes, ct);
        }, ct).WaitAsync(ct);

    static async Task<byte[]> ReadCappedAsync(Stream stream, Uri address, int maxBytes, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw TooLarge(address, maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static ZentrixFetchException TooLarge(Uri address, int maxBytes) =>
        new(FetchFailure.TooLarge, $"the answer from {address} is larger than {maxBytes} bytes");

    /// Reads a JSON object of key to value: strings as they are, booleans as "true"/"false", numbers as
    /// written, objects and arrays as their JSON text; a null value is no value.
    internal static Dictionary<string, string> Parse(byte[] body, Uri address)
    {
        JsonDocument doc;
        try
        {
            // A server or an editor may put a UTF-8 byte-order mark before the text; it is not part of the JSON.
            var text = body.AsMemory();
            if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new ZentrixFetchException(FetchFailure.Malformed, $"the answer from {address} is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ZentrixFetchException(FetchFailure.Malformed, $"the answer from {address} is not a JSON object of key to value");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Null: values.Remove(p.Name); break;
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.True: values[p.Name] = "true"; break;
                    case JsonValueKind.False: values[p.Name] = "false"; break;
                    default: values[p.Name] = p.Value.GetRawText(); break;
                }
            }
            return values;
        }
    }
}
