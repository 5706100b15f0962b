/*
 * Carries calls from one node to another over Redis publish/subscribe and brings the answers back.
 * CallAsync parks a task in _waiting under a fresh id and publishes the call on the target's
 * channel; there Answer runs it against the local allocation store and publishes the outcome to
 * the caller, whose Receive finds the parked task by that id and completes it. Instances come from
 * StartAsync, because both subscriptions must stand before a call can be answered. Redis does not
 * queue these messages, so one that is lost shows up as a not-found error or a timeout in
 * CallAsync.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Empinada.Protocol;
using Empinada.Services.Relay;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>Calls between instances over the store's messages: an instance asks the node holding an allocation to act on it and waits
/// for its answer a short while.</summary>
/// <remarks>Each node listens on node:NAME:calls and gets answers on node:NAME:answers. A joiner's relay key travels in the answer
/// only, never stored.</remarks>
internal sealed class RedisNodeLink : INodeLink
{
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(3);

    private readonly ISubscriber _bus;
    private readonly string _prefix;
    private readonly string _node;
    private readonly RelayAllocationStore _local;
    private readonly string _relayHost;
    private readonly int _relayPort;
    private readonly ILogger _log;
    /// <summary>
    /// Calls in flight by id. CallAsync adds an entry before it publishes and removes it when it
    /// ends, so an answer that comes after the timeout finds no entry and is dropped.
    /// </summary>
    private readonly ConcurrentDictionary<Guid, TaskCompletionSource<NodeAnswer>> _waiting = new();

    private RedisNodeLink(IConnectionMultiplexer connection, string prefix, string node, RelayAllocationStore local, string relayHost, int relayPort, ILogger log)
    {
        _bus = connection.GetSubscriber();
        _prefix = prefix;
        _node = node;
        _local = local;
        _relayHost = relayHost;
        _relayPort = relayPort;
        _log = log;
    }

    public static async Task<RedisNodeLink> StartAsync(IConnectionMultiplexer connection, string prefix, string node, RelayAllocationStore local,
        string relayHost, int relayPort, ILogger log)
    {
        var link = new RedisNodeLink(connection, prefix, node, local, relayHost, relayPort, log);
        // Both subscriptions are awaited before the link is handed out; a call made earlier could
        // be carried out with nobody listening for its answer.
        await link.SubscribeAsync(link.Channel(node, "calls"), (_, message) => link.Answer(message));
        await link.SubscribeAsync(link.Channel(node, "answers"), (_, message) => link.Receive(message));
        return link;
    }

    // The store answers commands as soon as it is reached, but its messages travel on a connection of their own that may still be
    // opening just then; calls fail at once while it is (the store's backlog is off), so a subscription is tried again a short while.
    private async Task SubscribeAsync(RedisChannel channel, Action<RedisChannel, RedisValue> handler)
    {
        // The deadline is looked at only after a failed try, so there is at least one attempt.
        // Once it has passed, the connection exception goes on to StartAsync's caller; other
        // exceptions do so at once.
        var deadline = DateTime.UtcNow + SubscribeWait;
        while (true)
        {
            try
            {
                await _bus.SubscribeAsync(channel, handler);
                return;
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    private static readonly TimeSpan SubscribeWait = TimeSpan.FromSeconds(3);

    public async Task<RelayAllocation> JoinAsync(string node, string playerId, string joinCode)
    {
        var answer = await CallAsync(node, new NodeCall { Kind = NodeCall.Join, PlayerId = playerId, JoinCode = joinCode });
        // A refusal has already been thrown by CallAsync as a ServiceError, so this catches just a
        // successful answer that lacks its allocation.
        return answer.Allocation ?? throw new InvalidOperationException($"node {node} answered a join without an allocation");
    }

    /// <summary>
    /// The answer carries nothing of use here, but the task still fails with a ServiceError when
    /// the node is gone, refuses or stays silent.
    /// </summary>
    public Task ReportGoneAsync(string node, string hostPlayerId, Guid allocationId, int slot) =>
        CallAsync(node, new NodeCall { Kind = NodeCall.Gone, PlayerId = hostPlayerId, AllocationId = allocationId, Slot = slot });

    private async Task<NodeAnswer> CallAsync(string node, NodeCall call)
    {
        // From decides the channel the answer is published on, so it must be the very name
        // StartAsync subscribed with.
        call = call with { Id = Guid.NewGuid(), From = _node };
        // Without this option TrySetResult in Receive could run the caller's continuation inline
        // in the message handler and hold up the messages behind it.
        var waiting = new TaskCompletionSource<NodeAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before publishing, since the answer may arrive before PublishAsync returns.
        _waiting[call.Id] = waiting;
        try
        {
            // Redis replies with the number of subscribers that got the message. Zero means nobody
            // listens on that node's channel, so the call fails now instead of waiting out the
            // timeout.
            long listeners = await _bus.PublishAsync(Channel(node, "calls"), JsonSerializer.Serialize(call, ServicesJson.Options));
            if (listeners == 0)
                throw ServiceError.NotFound("join code not found: the relay node that held it is gone");
            var answer = await waiting.Task.WaitAsync(AnswerTimeout);
            if (answer.Status != StatusCodes.Status200OK)
                throw new ServiceError(answer.Status, answer.Message ?? "the relay node refused");
            return answer;
        }
        catch (TimeoutException)
        {
            // RedisTimeoutException derives from TimeoutException, so a publish that times out
            // ends here too. The status does not tell whether the other node carried out the call.
            throw new ServiceError(StatusCodes.Status503ServiceUnavailable, $"the relay node {node} that holds this room did not answer; try again shortly");
        }
        finally
        {
            _waiting.TryRemove(call.Id, out _);
        }
    }

    /// <summary>
    /// Runs on the node being called. A ServiceError is turned into an answer with its status and
    /// message, which CallAsync on the asking node throws again, so a refusal looks the same there
    /// as a local one.
    /// </summary>
    private void Answer(RedisValue message)
    {
        NodeCall? call;
        try
        {
            call = JsonSerializer.Deserialize<NodeCall>((string)message!, ServicesJson.Options);
        }
        catch (JsonException e)
        {
            _log.LogWarning("services: a node call could not be read: {Reason}", e.Message);
            return;
        }
        // Covers the JSON text null as well as a call without a sender; either way there is no
        // channel to answer on.
        if (call?.From == null)
            return;
        NodeAnswer answer;
        try
        {
            answer = call.Kind switch
            {
                NodeCall.Join => new NodeAnswer { Allocation = _local.Join(call.PlayerId ?? "", call.JoinCode, _relayHost, _relayPort) },
                NodeCall.Gone => Gone(call),
                _ => new NodeAnswer { Status = StatusCodes.Status400BadRequest, Message = "unknown node call" },
            };
        }
        catch (ServiceError e)
        {
            answer = new NodeAnswer { Status = e.StatusCode, Message = e.Message };
        }
        // The id is copied from the call because Receive matches on nothing else. The handler does
        // not wait for delivery; a lost answer becomes the caller's timeout.
        _bus.Publish(Channel(call.From, "answers"), JsonSerializer.Serialize(answer with { Id = call.Id }, ServicesJson.Options), CommandFlags.FireAndForget);
    }

    private NodeAnswer Gone(NodeCall call)
    {
        _local.ReportGone(call.PlayerId ?? "", call.AllocationId, call.Slot);
        return new NodeAnswer();
    }

    /// <summary>
    /// Leaves the entry in place, since removing it is CallAsync's job; a second answer with the
    /// same id is ignored by TrySetResult.
    /// </summary>
    private void Receive(RedisValue message)
    {
        try
        {
            var answer = JsonSerializer.Deserialize<NodeAnswer>((string)message!, ServicesJson.Options);
            if (answer != null && _waiting.TryGetValue(answer.Id, out var waiting))
                waiting.TrySetResult(answer);
        }
        catch (JsonException e)
        {
            _log.LogWarning("services: a node answer could not be read: {Reason}", e.Message);
        }
    }

    /// <summary>
    /// Literal keeps a character such as * in a name from being read as a pattern. With prefix
    /// "p:", node "a" and kind "calls" the channel is "p:node:a:calls".
    /// </summary>
    private RedisChannel Channel(string node, string kind) => RedisChannel.Literal($"{_prefix}node:{node}:{kind}");

    /// <summary>
    /// One shape for both kinds: a join fills PlayerId and JoinCode, a gone fills PlayerId (the
    /// host's), AllocationId and Slot.
    /// </summary>
    private sealed record NodeCall
    {
        public const string Join = "join";
        public const string Gone = "gone";

        public Guid Id { get; init; }

        public string? From { get; init; }

        public string? Kind { get; init; }

        public string? PlayerId { get; init; }

        public string? JoinCode { get; init; }

        public Guid AllocationId { get; init; }

        public int Slot { get; init; }
    }

    private sealed record NodeAnswer
    {
        public Guid Id { get; init; }

        /// <summary>
        /// Starts as success, so an answer to a call that worked sets no status of its own.
        /// </summary>
        public int Status { get; init; } = StatusCodes.Status200OK;

        public string? Message { get; init; }

        public RelayAllocation? Allocation { get; init; }
    }
}
