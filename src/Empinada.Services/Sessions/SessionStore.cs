using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Empinada.Protocol;
using Empinada.Services.Store;
using Microsoft.AspNetCore.Http;

namespace Empinada.Services.Sessions;

/// <summary>A checked sign-in: the session being renewed, the device's lasting key, and the address the call came from.</summary>
internal sealed record SignInPlan(string? RenewToken, string? DeviceKey, string Address)
{
    private const int MaxDeviceKeyLength = 128;

    public static SignInPlan From(string? bearerToken, string? deviceKey, string address)
    {
        if (deviceKey != null && (deviceKey.Length is < 16 or > MaxDeviceKeyLength || !deviceKey.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            throw ServiceError.BadRequest($"deviceKey must be 16 to {MaxDeviceKeyLength} letters, digits, '-' or '_'");
        return new SignInPlan(bearerToken, deviceKey, address);
    }

    /// <summary>Whose sign-in allowance the call spends: the device's, else (a device-less client) its address's.</summary>
    public string RateKey => DeviceKey != null ? "device " + SessionStore.Hash(DeviceKey) : "address " + Address;
}

/// <summary>Anonymous sessions and the players behind them, kept by the hash of their bearer token and device key so a leak of
/// memory or logs reveals no usable credential.</summary>
/// <remarks>A device key names one lasting player: signing in with it again gives the same player id. New players count against
/// their address's budget of live players, so one client making players by the thousand cannot lock its neighbours out, and a
/// returning player is never refused for it.</remarks>
internal sealed class SessionStore(TimeProvider clock, TimeSpan lifetime, int maxLivePlayersPerAddress) : ISessionStore
{
    private const int TokenBytes = 32;
    private const int MaxTokenLength = 64;

    /// <summary>How long a device's player is remembered after its last sign-in: far longer than a session, so a player who comes
    /// back another day is still the same player.</summary>
    private static readonly TimeSpan PlayerRetention = TimeSpan.FromDays(30);

    /// <summary>Sessions one player keeps at once; signing in again beyond it ends the oldest.</summary>
    private const int MaxSessionsPerPlayer = 4;

    private readonly Dictionary<string, Session> _byHash = [];
    private readonly Dictionary<string, Player> _byDevice = [];
    private readonly Dictionary<string, Player> _byId = [];
    private readonly Dictionary<string, List<Player>> _byAddress = [];
    private readonly Lock _lock = new();

    /// <summary>Issues a new token: for the player of a still-valid <paramref name="plan"/> token (which is revoked), else of its
    /// device key, else for a new player, refused when the address already has its budget of live players.</summary>
    public SignInSession SignIn(SignInPlan plan)
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            Player? player = null;
            if (plan.RenewToken is { Length: > 0 and <= MaxTokenLength } renew && Find(Hash(renew), now) is { } old)
            {
                player = _byId.GetValueOrDefault(old.PlayerId);
                Revoke(Hash(renew));
            }
            var deviceHash = plan.DeviceKey == null ? null : Hash(plan.DeviceKey);
            if (player == null && deviceHash != null)
                player = _byDevice.GetValueOrDefault(deviceHash);
            player ??= NewPlayer(plan.Address, deviceHash, now);
            player.LastSignIn = now;
            var session = new Session(player.Id, now + lifetime);
            _byHash[Hash(token)] = session;
            player.Sessions.Enqueue(Hash(token));
            while (player.Sessions.Count > MaxSessionsPerPlayer)
                _byHash.Remove(player.Sessions.Dequeue());
            return new SignInSession { PlayerId = player.Id, Token = token, ExpiresAt = session.ExpiresAt };
        }
    }

    public Task<SignInSession> SignInAsync(SignInPlan plan) => Task.FromResult(SignIn(plan));

    public Task<string?> AuthenticateAsync(string token) => Task.FromResult(Authenticate(token));

    /// <summary>The player id of a valid token; null for an unknown, malformed or expired one.</summary>
    public string? Authenticate(string token)
    {
        if (token.Length == 0 || token.Length > MaxTokenLength)
            return null;
        lock (_lock)
            return Find(Hash(token), clock.GetUtcNow())?.PlayerId;
    }

    /// <summary>Forgets expired sessions, and players that have not signed in for a long time.</summary>
    public void Sweep()
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            foreach (var (hash, session) in _byHash)
            {
                if (session.ExpiresAt <= now)
                    _byHash.Remove(hash);
            }
            foreach (var player in _byId.Values.Where(p => now - p.LastSignIn > Retention(p)).ToList())
                Forget(player);
            foreach (var (address, players) in _byAddress.Where(a => a.Value.All(p => !IsLive(p, now))).ToList())
                _byAddress.Remove(address);
        }
    }

    internal static string Hash(string secret) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private Player NewPlayer(string address, string? deviceHash, DateTimeOffset now)
    {
        if (!_byAddress.TryGetValue(address, out var players))
            _byAddress[address] = players = [];
        players.RemoveAll(p => !IsLive(p, now));
        if (players.Count >= maxLivePlayersPerAddress)
            throw new ServiceError(StatusCodes.Status429TooManyRequests,
                $"too many players are signed in from this address (at most {maxLivePlayersPerAddress}); players who signed in before still can");
        var player = new Player(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), address, deviceHash) { LastSignIn = now };
        players.Add(player);
        _byId[player.Id] = player;
        if (deviceHash != null)
            _byDevice[deviceHash] = player;
        return player;
    }

    /// <summary>Live players count against their address's budget: those signed in within a session's lifetime.</summary>
    private bool IsLive(Player player, DateTimeOffset now) => now - player.LastSignIn < lifetime;

    // A player without a device key can never sign in as itself again once its sessions are over.
    private TimeSpan Retention(Player player) => player.DeviceHash == null ? lifetime : PlayerRetention;

    private void Forget(Player player)
    {
        _byId.Remove(player.Id);
        if (player.DeviceHash != null)
            _byDevice.Remove(player.DeviceHash);
        if (_byAddress.TryGetValue(player.Address, out var players) && players.Remove(player) && players.Count == 0)
            _byAddress.Remove(player.Address);
    }

    private void Revoke(string hash) => _byHash.Remove(hash);

    private Session? Find(string hash, DateTimeOffset now) =>
        _byHash.TryGetValue(hash, out var s) && s.ExpiresAt > now ? s : null;

    private sealed record Session(string PlayerId, DateTimeOffset ExpiresAt);

    private sealed class Player(string id, string address, string? deviceHash)
    {
        public string Id { get; } = id;

        public string Address { get; } = address;

        public string? DeviceHash { get; } = deviceHash;

        public DateTimeOffset LastSignIn { get; set; }

        /// <summary>Token hashes, oldest first; some may have expired or been revoked already.</summary>
        public Queue<string> Sessions { get; } = new();
    }
}
