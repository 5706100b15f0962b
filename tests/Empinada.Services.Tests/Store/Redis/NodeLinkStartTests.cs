/*
 * Starts a RedisNodeLink against fake Redis interfaces to check that it retries its subscriptions
 * while the connection refuses them, and gives up in the end. Two DispatchProxy classes play the
 * multiplexer and its subscriber, answering only the calls the start needs and throwing
 * NotSupportedException for others. Opening wires them together with a number of failures to play
 * out first.
 */
using System.Reflection;
using Empinada.Services.Relay;
using Empinada.Services.Store.Redis;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace Empinada.Services.Tests.Store.Redis;

/// <summary>A node's link starts on a store whose message connection is still opening: its subscriptions are tried again until it is.</summary>
public sealed class NodeLinkStartTests
{
    // A subscriber whose first calls fail as the client fails them while the message connection is not up yet.
    public class OpeningSubscriber : DispatchProxy
    {
        public int FailuresLeft;
        public List<string> Subscribed { get; } = [];

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method?.Name != nameof(ISubscriber.SubscribeAsync))
                throw new NotSupportedException(method?.Name);
            // With 3 failures left, the first three calls see 3, 2 and 1 and fail; the fourth sees
            // 0 and is recorded. The error comes back as a failed task, not as a throw from the
            // call itself.
            if (FailuresLeft-- > 0)
                return Task.FromException(new RedisConnectionException(ConnectionFailureType.UnableToConnect, CommandFlags.None,
                    "No connection is active/available to service this operation: SUBSCRIBE", null, CommandStatus.Unknown));
            Subscribed.Add(args![0]!.ToString()!);
            return Task.CompletedTask;
        }
    }

    public class Store : DispatchProxy
    {
        public ISubscriber Subscriber = null!;

        protected override object? Invoke(MethodInfo? method, object?[]? args) =>
            method?.Name == nameof(IConnectionMultiplexer.GetSubscriber) ? Subscriber : throw new NotSupportedException(method?.Name);
    }

    private static (IConnectionMultiplexer Store, OpeningSubscriber Bus) Opening(int failures)
    {
        var bus = DispatchProxy.Create<ISubscriber, OpeningSubscriber>();
        // The generated proxy derives from OpeningSubscriber and implements ISubscriber, so one
        // object is both the bus the link uses and the handle the test reads.
        var opening = (OpeningSubscriber)(object)bus;
        opening.FailuresLeft = failures;
        var store = DispatchProxy.Create<IConnectionMultiplexer, Store>();
        ((Store)(object)store).Subscriber = bus;
        return (store, opening);
    }

    private static Task<RedisNodeLink> Start(IConnectionMultiplexer store) =>
        RedisNodeLink.StartAsync(store, "p:", "a", new RelayAllocationStore(TimeProvider.System, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1)),
            "127.0.0.1", 7777, NullLogger.Instance);

    [Fact]
    public async Task SubscriptionsWaitForTheMessageConnection()
    {
        var (store, bus) = Opening(failures: 3);
        await Start(store);
        // Failed attempts are not recorded, so this also shows that each channel was subscribed
        // just once, calls before answers.
        Assert.Equal(["p:node:a:calls", "p:node:a:answers"], bus.Subscribed);
    }

    [Fact]
    public async Task AStoreWhoseMessagesNeverComeFailsTheStart()
    {
        // The failures outlast any retrying, so the test ends only if the start stops trying and
        // passes on the subscriber's own exception.
        var (store, _) = Opening(failures: int.MaxValue);
        await Assert.ThrowsAsync<RedisConnectionException>(() => Start(store));
    }
}
