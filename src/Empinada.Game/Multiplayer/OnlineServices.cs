using Empinada.Engine.Services;

namespace Empinada.Game.Multiplayer;

/// <summary>The world's connection to the online services: the client the start-up scene made and signed in with.</summary>
/// <remarks>Kept per world so that every scene of one game instance talks to the services as the same player.</remarks>
public sealed class OnlineServices
{
    private ServicesClient? _client;
    private TaskCompletionSource<ServicesClient> _made = new(TaskCreationOptions.RunContinuationsAsynchronously);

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

    private static TaskCompletionSource<ServicesClient> Made(ServicesClient client)
    {
        var made = new TaskCompletionSource<ServicesClient>(TaskCreationOptions.RunContinuationsAsynchronously);
        made.SetResult(client);
        return made;
    }
}
