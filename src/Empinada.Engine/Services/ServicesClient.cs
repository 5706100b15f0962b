using Empinada.Engine.Core;
using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>Options of a <see cref="ServicesClient"/>.</summary>
public sealed class ServicesClientOptions
{
    /// <summary>How long one call may wait for the services' answer.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The HTTP handler to send through; null for the default one. The client does not dispose it.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The clock that tells when the session has expired.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The profile's lasting device credential (see <see cref="Core.DeviceKey"/>); signing in with it gives the same player id on
    /// every launch. Null signs in as a new player each time.</summary>
    public string? DeviceKey { get; init; }

    /// <summary>Where the client notes answers it cut at their size cap; nowhere when null.</summary>
    public Logger? Log { get; init; }
}

/// <summary>The game's client of the online services: anonymous sign-in, then the lobby and relay calls made as that player.</summary>
/// <remarks>Calls are asynchronous; awaited inside a world step they resume on the world's main thread. Failures are typed per service.</remarks>
public sealed class ServicesClient : IDisposable
{
    private readonly ServicesHttp _http;
    private readonly TimeProvider _clock;
    private readonly string? _deviceKey;
    private readonly SemaphoreSlim _signingIn = new(1, 1);
    private volatile SignInSession? _session;

    /// <summary>A client of the services at <paramref name="baseAddress"/>.</summary>
    public ServicesClient(Uri baseAddress, ServicesClientOptions? options = null)
    {
        options ??= new ServicesClientOptions();
        _http = new ServicesHttp(baseAddress, options.Timeout, options.Handler, options.Log);
        _clock = options.Clock;
        _deviceKey = options.DeviceKey;
        Lobbies = new LobbyClient(this);
        Relay = new RelayClient(this);
        Records = new RecordsClient(this);
    }

    /// <summary>The services' address.</summary>
    public Uri BaseAddress => _http.BaseAddress;

    /// <summary>True while a session from signing in has not expired.</summary>
    public bool IsSignedIn => _session is { } s && _clock.GetUtcNow() < s.ExpiresAt;

    /// <summary>The signed-in player's id; null before the first sign-in.</summary>
    public string? PlayerId => _session?.PlayerId;

    /// <summary>The lobby calls.</summary>
    public LobbyClient Lobbies { get; }

    /// <summary>The relay allocation calls.</summary>
    public RelayClient Relay { get; }

    /// <summary>The wheelie record calls.</summary>
    public RecordsClient Records { get; }

    /// <summary>Signs in anonymously; signing in again while the session is valid renews it for the same player id.</summary>
    public Task SignInAnonymouslyAsync(CancellationToken cancel = default)
    {
        var current = _session;
        return SignInAsync(current != null && _clock.GetUtcNow() < current.ExpiresAt ? current.Token : null, cancel);
    }

    /// <summary>The session's bearer token for a service this client does not call itself (the ad network), signing in first when
    /// there is no session or it has expired.</summary>
    public async Task<string> SessionTokenAsync(CancellationToken cancel = default)
    {
        if (!IsSignedIn)
        {
            await _signingIn.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                if (!IsSignedIn)
                    await SignInAsync(null, cancel).ConfigureAwait(false);
            }
            finally
            {
                _signingIn.Release();
            }
        }
        return _session!.Token;
    }

    private async Task SignInAsync(string? renewing, CancellationToken cancel)
    {
        var body = _deviceKey == null ? null : new SignInRequest { DeviceKey = _deviceKey };
        var session = await _http.SendAsync<SignInSession>(HttpMethod.Post, "v1/sign-in/anonymous", body, renewing,
            (m, s, e) => new SignInServiceException(m, s, e), cancel).ConfigureAwait(false);
        if (string.IsNullOrEmpty(session.PlayerId) || string.IsNullOrEmpty(session.Token))
            throw new SignInServiceException("the services sent an incomplete session", null);
        _session = session;
    }

    internal Task<T> SendAsync<T>(HttpMethod method, string path, IServicesRequest? body, ServiceFailure fail, CancellationToken cancel) =>
        WithSessionAsync(token => _http.SendAsync<T>(method, path, body, token, fail, cancel), fail, cancel);

    internal Task SendAsync(HttpMethod method, string path, IServicesRequest? body, ServiceFailure fail, CancellationToken cancel) =>
        WithSessionAsync(async token =>
        {
            await _http.SendAsync(method, path, body, token, fail, cancel).ConfigureAwait(false);
            return true;
        }, fail, cancel);

    /// <summary>Makes a call with the session's token, signing in again first when the session has expired; when the services no
    /// longer know the token (they restarted) the client signs in once more and makes the call again.</summary>
    private async Task<T> WithSessionAsync<T>(Func<string, Task<T>> call, ServiceFailure fail, CancellationToken cancel)
    {
        var session = _session ?? throw fail("not signed in", null, null);
        if (_clock.GetUtcNow() >= session.ExpiresAt)
        {
            await SignInAgainAsync(session, fail, cancel).ConfigureAwait(false);
            session = _session!;
        }
        try
        {
            return await call(session.Token).ConfigureAwait(false);
        }
        catch (ServicesException e) when (e.StatusCode == 401)
        {
            await SignInAgainAsync(session, fail, cancel).ConfigureAwait(false);
            return await call(_session!.Token).ConfigureAwait(false);
        }
    }

    // Calls that fail together sign in once: the first one in replaces the refused session, the others use the new one.
    private async Task SignInAgainAsync(SignInSession refused, ServiceFailure fail, CancellationToken cancel)
    {
        await _signingIn.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (_session == refused)
                await SignInAsync(null, cancel).ConfigureAwait(false);
        }
        catch (SignInServiceException e)
        {
            throw fail($"signing in again failed: {e.Message}", e.StatusCode, e);
        }
        finally
        {
            _signingIn.Release();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _http.Dispose();
        _signingIn.Dispose();
    }
}
