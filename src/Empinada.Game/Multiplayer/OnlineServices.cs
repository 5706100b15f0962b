using Empinada.Engine.Core;
using Empinada.Engine.Services;

namespace Empinada.Game.Multiplayer;

/// <summary>The world's connection to the online services: the client the start-up scene made and signed in with.</summary>
/// <remarks>Kept per world so that every scene of one game instance talks to the services as the same player.</remarks>
public sealed class OnlineServices
{
    private ServicesClient? _client;
    private TaskCompletionSource<ServicesClient> _made = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Relocation? _relocation;
    private Task<ServicesClient>? _relocating;

    /// <summary>The services client, or null until the start-up scene has made one.</summary>
    public ServicesClient? Client
    {
        get => _client;
        set
        {
            _client = value;
            if (value == null)
            {
                if (_made.Task.IsCompleted)
                    _made = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            else if (!_made.TrySetResult(value))
            {
                _made = Made(value);
            }
        }
    }

    /// <summary>The client once one is made: code that needs the services waits on this instead of polling for it.</summary>
    public Task<ServicesClient> ClientMade => _made.Task;

    /// <summary>True once the client has signed in; a session that has expired since is renewed by the client's next call.</summary>
    public bool IsSignedIn => Client is { PlayerId: not null };

    /// <summary>True while the client talks to services that this process started.</summary>
    public bool IsOwn { get; set; }

    /// <summary>Lets <see cref="CallAsync"/> look for services again when the ones found at <paramref name="localAddress"/> stop answering:
    /// those of another game window on this machine end with that window. Only for services that were found there, never for a
    /// configured address.</summary>
    public void RelocateWith(Uri localAddress, Func<CancellationToken, Task<Uri>> startLocal, string? deviceKey, Logger log) =>
        _relocation = new Relocation(localAddress, startLocal, deviceKey, log);

    /// <summary>Makes <paramref name="call"/> with the client; when the services stopped answering and may be looked for again, finds
    /// (or starts) services, signs in there and makes the call once more.</summary>
    public async Task<T> CallAsync<T>(Func<ServicesClient, Task<T>> call)
    {
        var client = Client ?? throw new InvalidOperationException("the online services were not found at start-up");
        try
        {
            return await call(client);
        }
        catch (ServicesException e) when (_relocation != null && NoAnswer(e))
        {
            return await call(await RelocateAsync(client, e));
        }
    }

    // A refused connection or a call that timed out; an answer with an error status is the services speaking.
    private static bool NoAnswer(ServicesException e) =>
        e.StatusCode == null && e.InnerException is HttpRequestException or OperationCanceledException;

    // Calls that fail together look once: the first one starts the search, the others wait for it, and a call that failed on a client
    // already replaced uses the new one.
    private Task<ServicesClient> RelocateAsync(ServicesClient failed, ServicesException failure)
    {
        if (Client is { } current && current != failed)
            return Task.FromResult(current);
        return _relocating ??= RelocateCoreAsync(_relocation!, failure);
    }

    private async Task<ServicesClient> RelocateCoreAsync(Relocation relocation, ServicesException failure)
    {
        try
        {
            relocation.Log.Warning($"The online services stopped answering ({failure.Message}); looking for them again.");
            bool own = false;
            var address = await ServicesLocator.RelocateAsync(relocation.LocalAddress, async cancel =>
            {
                own = true;
                return await relocation.StartLocal(cancel);
            });
            // The old client is not disposed: calls still under way on it must end with their own failure, not a disposed one.
            var client = new ServicesClient(address, new ServicesClientOptions { DeviceKey = relocation.DeviceKey, Log = relocation.Log });
            await client.SignInAnonymouslyAsync();
            Client = client;
            IsOwn = own;
            relocation.Log.Info($"Online services at {address}{(own ? ", started in this process" : "")}; signed in as {client.PlayerId}");
            return client;
        }
        finally
        {
            _relocating = null;
        }
    }

    private static TaskCompletionSource<ServicesClient> Made(ServicesClient client)
    {
        var made = new TaskCompletionSource<ServicesClient>(TaskCreationOptions.RunContinuationsAsynchronously);
        made.SetResult(client);
        return made;
    }

    private sealed record Relocation(Uri LocalAddress, Func<CancellationToken, Task<Uri>> StartLocal, string? DeviceKey, Logger Log);
}
