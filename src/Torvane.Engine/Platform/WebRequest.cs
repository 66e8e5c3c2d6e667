namespace Torvane.Engine;

/// <summary>
/// A GET of a file path, a file:// URL or an http(s) URL (that one with a timeout) on a background thread. A routine can
/// yield it to wait until it completes; read <see cref="Succeeded"/>, <see cref="Text"/> and <see cref="Error"/> then.
/// </summary>
public sealed class WebRequest : IWaitable
{
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    volatile bool _done;
    readonly CancellationTokenSource _cancel = new();

    WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    public bool Succeeded { get; private set; }
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text (BOM removed), or null when the request failed.</summary>
    public string? Text { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>HTTP status code (0 for files and transport failures).</summary>
    public int StatusCode { get; private set; }

    public static WebRequest Get(string url, float timeoutSeconds)
    {
        var r = new WebRequest(url ?? "");
        _ = Task.Run(() => r.Run(TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds))));
        return r;
    }

    async Task Run(TimeSpan timeout)
    {
        try
        {
            byte[] data;
            if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                _cancel.CancelAfter(timeout);
                using HttpResponseMessage resp = await Http.GetAsync(uri, _cancel.Token).ConfigureAwait(false);
                StatusCode = (int)resp.StatusCode;
                if (!resp.IsSuccessStatusCode)
                {
                    Fail("HTTP " + StatusCode);
                    return;
                }
                data = await resp.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            }
            else
            {
                string path = uri != null && uri.IsFile ? uri.LocalPath : Url;
                if (uri != null && !uri.IsFile && uri.Scheme.Length > 1)
                {
                    Fail("unsupported URL scheme: " + uri.Scheme);
                    return;
                }
                // Read in one go on this thread: the timer and the asynchronous file calls, at their first use, held
                // the start-up's read of the configuration (and so the SDK's start) for ~10 ms, and neither can cut a
                // read of a local file short. An abort still counts.
                data = File.ReadAllBytes(path);
                _cancel.Token.ThrowIfCancellationRequested();
            }
            Data = data;
            Text = System.Text.Encoding.UTF8.GetString(data).TrimStart('\uFEFF');
            Succeeded = true;
        }
        catch (OperationCanceledException)
        {
            Fail("timed out after " + timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or ArgumentException or NotSupportedException)
        {
            Fail(e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    void Fail(string error)
    {
        Error = error;
        Succeeded = false;
    }

    /// <summary>Stops waiting for the answer.</summary>
    public void Abort() => _cancel.Cancel();
}
