using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Dodgewing.Platform.Web;

/// <summary>HTTPS with standard certificate validation; a configured extra authority is trusted as an anchor as well.</summary>
/// <remarks>With an extra authority the chain is checked against the system's roots and that authority together;
/// the host name is always checked, and nothing ever turns validation off. Every exchange is bounded: one time-out
/// covers it whole (connection, handshake, headers and the last byte of the answer), answers larger than a cap
/// (counted after decompression) are failures, redirects are not followed (a redirect is an answer other than
/// success), and plain http is taken only for loopback addresses, where tests run their own servers.</remarks>
public sealed class WebClient : IWebClient
{
    /// <summary>The largest answer taken by default: far above any answer of the game server, far below harm.</summary>
    public const int DefaultMaxAnswerBytes = 256 * 1024;

    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly int _maxAnswerBytes;
    private readonly HoldOff _holdOff;

    /// <param name="extraAuthorityPemPath">A PEM certificate authority trusted besides the system's, or null.</param>
    /// <param name="timeout">Limit of one whole exchange, connection and the whole answer included.</param>
    /// <param name="maxAnswerBytes">Largest answer body taken, in bytes after decompression.</param>
    /// <param name="holdOff">After an exchange of either kind ran into the time-out, blocking posts fail at once for
    /// this long (zero: never), since each would hold the game thread for the whole time-out again. Any answer from
    /// a server ends it early; a refused connection, which costs nothing, never starts it.</param>
    /// <param name="log">Where the start of a hold-off is said, once for each; null for nowhere.</param>
    /// <param name="time">The clock of the hold-off (a monotonic one: the system's by default).</param>
    /// <exception cref="ServerAuthorityException">The authority file does not exist, cannot be read or holds no usable certificate.</exception>
    public WebClient(string? extraAuthorityPemPath, TimeSpan timeout, int maxAnswerBytes = DefaultMaxAnswerBytes,
        TimeSpan holdOff = default, ILog? log = null, TimeProvider? time = null)
    {
        if (timeout <= TimeSpan.Zero || timeout == Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time-out must be positive and finite: a wait without an end can freeze the game.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxAnswerBytes);
        ArgumentOutOfRangeException.ThrowIfLessThan(holdOff, TimeSpan.Zero);
        _timeout = timeout;
        _maxAnswerBytes = maxAnswerBytes;
        _holdOff = new HoldOff(holdOff, timeout, log, time ?? TimeProvider.System);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (!string.IsNullOrEmpty(extraAuthorityPemPath))
            handler.SslOptions.CertificateChainPolicy = ChainPolicyWith(LoadAuthorities(extraAuthorityPemPath));
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = timeout };
    }

    /// <summary>The client of a game's settings: their authority, time-out and hold-off; the hold-off is said in <paramref name="log"/>.</summary>
    /// <exception cref="ServerAuthorityException">The setting ServerCa names a file that cannot be used.</exception>
    public static WebClient FromSettings(Settings.GameSettings settings, ILog? log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new WebClient(settings.ServerCa, TimeSpan.FromSeconds(settings.ServerTimeoutSeconds),
            holdOff: TimeSpan.FromSeconds(settings.ServerHoldOffSeconds), log: log);
    }

    /// <summary>Whether blocking posts are held off now (after a time-out, see the constructor).</summary>
    public bool IsHeldOff => _holdOff.Remaining() > TimeSpan.Zero;

    /// <summary>Starts an asynchronous POST; the handle's fields change only on the game thread (through the main-thread queue).</summary>
    /// <remarks>"Content-Type" in <paramref name="headers"/> becomes the body's type. Every failure, a bad address
    /// included, ends in the handle's <see cref="WebRequest.Error"/>; nothing is thrown at the caller.</remarks>
    public WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers, MainThreadQueue completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        return Post(url, body, headers, completion.Post);
    }

    /// <summary>The same, with the hand-over to the game thread given as a function.</summary>
    internal WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers, Action<Action> toGameThread)
    {
        WebArguments.CheckPost(url, body, headers, toGameThread);
        var request = new WebRequest();
        var headerCopy = new List<KeyValuePair<string, string>>(headers);
        var bodyCopy = (byte[])body.Clone();
        _ = Task.Run(async () =>
        {
            (int Status, string Text, string? Error) outcome;
            try
            {
                outcome = await ExchangeAsync(url, bodyCopy, headerCopy).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the handle must end: a routine waiting on it would otherwise wait for ever.
                outcome = (0, "", $"Request to {url} failed: {e.Message}");
            }
            var (status, text, error) = outcome;
            toGameThread(() => request.Complete(status, text, error));
        });
        return request;
    }

    /// <summary>A POST that blocks the calling thread until the reply; returns the reply text.</summary>
    /// <exception cref="WebRequestException">Transport failure or a status other than success.</exception>
    public string PostBlocking(string url, string body, string contentType, IReadOnlyDictionary<string, string> headers)
    {
        WebArguments.CheckBlocking(url, body, contentType, headers);
        TimeSpan heldOff = _holdOff.Remaining();
        if (heldOff > TimeSpan.Zero)
            throw new WebRequestException(string.Create(CultureInfo.InvariantCulture,
                $"Not sent: the game server did not answer within {_timeout.TotalSeconds:0.###} s a moment ago; the next try is in {Math.Ceiling(heldOff.TotalSeconds):0} s."),
                heldOff: true);
        var all = new List<KeyValuePair<string, string>> { new("Content-Type", contentType) };
        foreach (var h in headers)
            if (!h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) all.Add(h);

        using var message = BuildMessage(url, Encoding.UTF8.GetBytes(body), all);
        using var deadline = new CancellationTokenSource(_timeout);
        try
        {
            // The synchronous send keeps the blocking on this thread alone: no pool thread is waited on.
            using var response = _http.Send(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            _holdOff.Answered();
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) throw new WebRequestException(StatusError(response), status);
            var text = ReadAnswer(response, deadline);
            return text;
        }
        catch (WebRequestException)
        {
            throw;
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            if (IsTimeOut(e, deadline)) _holdOff.TimedOut();
            throw new WebRequestException(TransportError(url, e, deadline), 0, e);
        }
    }

    public void Dispose() => _http.Dispose();

    private async Task<(int Status, string Text, string? Error)> ExchangeAsync(string url, byte[] body, List<KeyValuePair<string, string>> headers)
    {
        using var deadline = new CancellationTokenSource(_timeout);
        try
        {
            using var message = BuildMessage(url, body, headers);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            _holdOff.Answered();
            var status = (int)response.StatusCode;
            var text = await ReadAnswerAsync(response, deadline.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? (status, text, null) : (status, text, StatusError(response));
        }
        catch (WebRequestException e)
        {
            return (0, "", e.Message);
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            if (IsTimeOut(e, deadline)) _holdOff.TimedOut();
            return (0, "", TransportError(url, e, deadline));
        }
    }

    /// <summary>The whole answer as UTF-8 text, read synchronously within the deadline and the cap.</summary>
    private string ReadAnswer(HttpResponseMessage response, CancellationTokenSource deadline)
    {
        var buffer = new AnswerBuffer(_maxAnswerBytes);
        using var stream = response.Content.ReadAsStream(deadline.Token);
        // A synchronous read does not watch the token: closing the stream at the deadline is what ends it.
        using (deadline.Token.Register(static s => ((Stream)s!).Dispose(), stream))
        {
            int read;
            while ((read = stream.Read(buffer.Space.Span)) > 0) buffer.Advance(read);
        }
        // A stream closed by the deadline may look like a finished one: a cut answer is no answer.
        deadline.Token.ThrowIfCancellationRequested();
        return buffer.Text();
    }

    private async Task<string> ReadAnswerAsync(HttpResponseMessage response, CancellationToken deadline)
    {
        var buffer = new AnswerBuffer(_maxAnswerBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(deadline).ConfigureAwait(false);
        int read;
        while ((read = await stream.ReadAsync(buffer.Space, deadline).ConfigureAwait(false)) > 0) buffer.Advance(read);
        return buffer.Text();
    }

    /// <summary>Collects an answer and refuses it as soon as it passes the cap, so that an endless answer costs at
    /// most the cap in memory.</summary>
    private sealed class AnswerBuffer(int maxBytes)
    {
        private byte[] _bytes = new byte[Math.Min(maxBytes + 1, 8192)];
        private int _length;

        /// <summary>Room for the next read; one byte past the cap, so that a larger answer shows itself.</summary>
        public Memory<byte> Space
        {
            get
            {
                if (_length == _bytes.Length) Array.Resize(ref _bytes, (int)Math.Min((long)maxBytes + 1, _bytes.Length * 2L));
                return _bytes.AsMemory(_length);
            }
        }

        public void Advance(int read)
        {
            _length += read;
            if (_length > maxBytes)
                throw new WebRequestException(string.Create(CultureInfo.InvariantCulture, $"The answer is larger than {maxBytes} bytes."));
        }

        public string Text() => Encoding.UTF8.GetString(_bytes, 0, _length);
    }

    private static bool IsTransportFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or AuthenticationException or ObjectDisposedException;

    private static HttpRequestMessage BuildMessage(string url, byte[] body, List<KeyValuePair<string, string>> headers)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new WebRequestException($"Not an http or https address: \"{url}\".");
        // Plain http carries everything in the clear; only a server on this machine (a test's) may be reached by it.
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new WebRequestException($"Plain http is taken for loopback addresses only: \"{url}\".");
        var content = new ByteArrayContent(body);
        var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        foreach (var (name, value) in headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // Sent exactly as given: no charset is added.
                if (!MediaTypeHeaderValue.TryParse(value, out var type))
                {
                    message.Dispose();
                    throw new WebRequestException($"\"{value}\" is not a content type.");
                }
                content.Headers.ContentType = type;
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value) && !content.Headers.TryAddWithoutValidation(name, value))
            {
                message.Dispose();
                throw new WebRequestException($"The header \"{name}\" cannot be sent.");
            }
        }
        return message;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    /// <summary>The status line only: the answer's text stays in the handle, and an error text may end up in a log,
    /// where a peer's text (which may echo what it was sent) has no place.</summary>
    private static string StatusError(HttpResponseMessage response) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");

    private static bool IsTimeOut(Exception e, CancellationTokenSource deadline) =>
        deadline.IsCancellationRequested || e is TimeoutException || e.InnerException is TimeoutException;

    private string TransportError(string url, Exception e, CancellationTokenSource deadline)
    {
        if (IsTimeOut(e, deadline))
            return string.Create(CultureInfo.InvariantCulture, $"No answer from {url} within {_timeout.TotalSeconds:0.###} s.");
        var inner = e.InnerException is null ? "" : " (" + e.InnerException.Message + ")";
        return $"Request to {url} failed: {e.Message}{inner}";
    }

    /// <summary>Whether an extra authority file can be used, without making a client: a start checks it before any
    /// window exists, so that a bad setting ends the start as plainly as every other bad setting.</summary>
    /// <exception cref="ServerAuthorityException">The file is missing, unreadable or holds no PEM certificate.</exception>
    public static void CheckAuthority(string? pemPath)
    {
        if (string.IsNullOrEmpty(pemPath)) return;
        X509Certificate2Collection certificates = LoadAuthorities(pemPath);
        foreach (X509Certificate2 certificate in certificates) certificate.Dispose();
    }

    private static X509Certificate2Collection LoadAuthorities(string pemPath)
    {
        string where = $"ServerCa: the certificate authority file {pemPath}";
        if (!File.Exists(pemPath)) throw new ServerAuthorityException($"{where} does not exist.");
        var certificates = new X509Certificate2Collection();
        try
        {
            certificates.ImportFromPemFile(pemPath);
        }
        catch (CryptographicException e)
        {
            throw new ServerAuthorityException($"{where} is not a PEM certificate: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerAuthorityException($"{where} cannot be read: {e.Message}", e);
        }
        if (certificates.Count == 0) throw new ServerAuthorityException($"{where} holds no certificate.");
        return certificates;
    }

    /// <summary>Trust the system's roots and the extra authorities; everything else stays as standard validation has it.</summary>
    private static X509ChainPolicy ChainPolicyWith(X509Certificate2Collection authorities)
    {
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            VerificationFlags = X509VerificationFlags.NoFlag,
        };
        policy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1")); // server authentication
        using (var roots = new X509Store(StoreName.Root, StoreLocation.LocalMachine))
        {
            try
            {
                roots.Open(OpenFlags.ReadOnly | OpenFlags.OpenExistingOnly);
                policy.CustomTrustStore.AddRange(roots.Certificates);
            }
            catch (CryptographicException)
            {
                // No readable system store: the extra authority alone is trusted, which is still a full check.
            }
        }
        policy.CustomTrustStore.AddRange(authorities);
        return policy;
    }

    /// <summary>When blocking posts may be tried again; shared by the game thread and the requests' own threads.</summary>
    private sealed class HoldOff(TimeSpan length, TimeSpan timeout, ILog? log, TimeProvider time)
    {
        private readonly object _gate = new();
        private long _until;
        private bool _active;

        public TimeSpan Remaining()
        {
            lock (_gate)
            {
                if (!_active) return TimeSpan.Zero;
                long now = time.GetTimestamp();
                if (now < _until) return time.GetElapsedTime(now, _until);
                _active = false;
                return TimeSpan.Zero;
            }
        }

        public void TimedOut()
        {
            if (length <= TimeSpan.Zero) return;
            bool began;
            lock (_gate)
            {
                began = !_active;
                _active = true;
                _until = time.GetTimestamp() + (long)(length.TotalSeconds * time.TimestampFrequency);
            }
            if (began)
                log?.Write(string.Create(CultureInfo.InvariantCulture,
                    $"The game server did not answer within {timeout.TotalSeconds:0.###} s: for the next {length.TotalSeconds:0.###} s (the setting ServerHoldOffSeconds) the game does not wait for it again, and a start without a seed goes on without one."));
        }

        public void Answered()
        {
            lock (_gate) _active = false;
        }
    }
}
