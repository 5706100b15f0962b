using System.Text.Json;
using Empinada.Protocol;
using Empinada.Services.Records;
using Microsoft.AspNetCore.Http;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>The wheelie claims in the shared store: a stream read by one consumer group, so verifiers on several machines share the
/// claims and a claim taken by a verifier that stopped is given to another once it has lain untouched for a while.</summary>
/// <remarks>Keys under the prefix: records:claims (the stream; an entry holds one claim as JSON, and goes once decided),
/// records:claims:decided:ID (set by the first decision, so a claim given again is decided once), records:runs:HASH (every run
/// claimed, so none is claimed twice), records:claims:waiting:PLAYER
/// (that player's waiting claims without their runs, for the boards) and records:claims:counts (accepted and refused).</remarks>
/// <param name="db">The store.</param>
/// <param name="prefix">The services' key prefix.</param>
/// <param name="stalled">A claim taken this long ago and not decided belongs to a verifier that stopped.</param>
internal sealed class RedisClaimQueue(IDatabase db, string prefix, TimeSpan stalled) : IClaimQueue
{
    private const string Group = "verifiers";
    private const string Field = "claim";

    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan DecidedLifetime = TimeSpan.FromDays(1);

    /// <summary>How long a run claimed is remembered, so it cannot be claimed again: longer than any board lasts unchanged.</summary>
    private static readonly TimeSpan RunMemory = TimeSpan.FromDays(400);

    private readonly RedisKey _stream = prefix + "records:claims";
    private readonly RedisKey _counts = prefix + "records:claims:counts";
    private bool _grouped;

    public async Task EnqueueAsync(WheelieClaim claim)
    {
        if (await db.StreamLengthAsync(_stream) >= IClaimQueue.MaxWaiting)
            throw new ServiceError(StatusCodes.Status503ServiceUnavailable, "too many wheelie claims wait for verification; try again shortly");
        var waiting = Waiting(claim.Record.PlayerId);
        if (await db.HashLengthAsync(waiting) >= IClaimQueue.MaxWaitingPerPlayer)
            throw IClaimQueue.TooManyWaiting();
        if (!await db.StringSetAsync(prefix + "records:runs:" + IClaimQueue.RunKey(claim.Run), claim.Id, RunMemory, When.NotExists))
            throw IClaimQueue.Replayed();
        await EnsureGroupAsync();
        await db.HashSetAsync(waiting, claim.Id, JsonSerializer.Serialize(claim with { Run = [] }, ServicesJson.Options));
        await db.KeyExpireAsync(waiting, DecidedLifetime);
        await db.StreamAddAsync(_stream, Field, JsonSerializer.Serialize(claim, ServicesJson.Options));
    }

    public async Task<TakenClaim?> TakeAsync(string consumer, CancellationToken cancel)
    {
        await EnsureGroupAsync();
        StreamEntry[] entries;
        try
        {
            var given = await db.StreamAutoClaimAsync(_stream, Group, consumer, (long)stalled.TotalMilliseconds, "0-0", 1);
            entries = given.ClaimedEntries is { Length: > 0 } again ? again : await db.StreamReadGroupAsync(_stream, Group, consumer, ">", 1);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("NOGROUP", StringComparison.Ordinal))
        {
            // The store lost the line (a restart without its data): it is made again.
            _grouped = false;
            return null;
        }
        if (entries is not { Length: > 0 })
        {
            await Task.Delay(Idle, cancel);
            return null;
        }
        var entry = entries[0];
        var claim = Parse(entry[Field]);
        if (claim == null)
        {
            // An entry no claim can be read from is dropped, and the claims after it go on.
            await db.StreamAcknowledgeAsync(_stream, Group, entry.Id);
            await db.StreamDeleteAsync(_stream, [entry.Id]);
            return null;
        }
        return new TakenClaim(entry.Id!, claim);
    }

    public async Task<bool> DecideAsync(TakenClaim taken, WheelieClaimStatus decision)
    {
        var stored = JsonSerializer.Serialize(new Decision(taken.Claim.Record.PlayerId, decision), ServicesJson.Options);
        bool first = await db.StringSetAsync(Decided(taken.Claim.Id), stored, DecidedLifetime, When.NotExists);
        if (first)
            await db.HashIncrementAsync(_counts, decision.Status == WheelieLimits.AcceptedText ? "accepted" : "refused");
        await db.HashDeleteAsync(Waiting(taken.Claim.Record.PlayerId), taken.Claim.Id);
        await db.StreamAcknowledgeAsync(_stream, Group, taken.Entry);
        await db.StreamDeleteAsync(_stream, [taken.Entry]);
        return first;
    }

    public Task RefusedAsync() => db.HashIncrementAsync(_counts, "refused");

    public async Task<WheelieClaimStatus?> StatusAsync(string player, string id)
    {
        if (await db.HashExistsAsync(Waiting(player), id))
            return new WheelieClaimStatus();
        var stored = await db.StringGetAsync(Decided(id));
        if (stored.IsNullOrEmpty)
            return null;
        try
        {
            return JsonSerializer.Deserialize<Decision>((string)stored!, ServicesJson.Options) is { } d && d.Player == player ? d.Status : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed record Decision(string Player, WheelieClaimStatus Status);

    private RedisKey Decided(string id) => prefix + "records:claims:decided:" + id;

    public async Task<IReadOnlyList<WheelieClaim>> WaitingAsync(string player, int bike)
    {
        var all = await db.HashValuesAsync(Waiting(player));
        return [.. all.Select(v => Parse(v)).OfType<WheelieClaim>().Where(c => c.Record.Bike == bike).OrderBy(c => c.Record.At)];
    }

    public async Task<ClaimCounts> CountsAsync()
    {
        var counts = await db.HashGetAsync(_counts, ["accepted", "refused"]);
        long waiting = await db.StreamLengthAsync(_stream);
        return new ClaimCounts(counts[0].TryParse(out long a) ? a : 0, counts[1].TryParse(out long r) ? r : 0, waiting);
    }

    private RedisKey Waiting(string player) => prefix + "records:claims:waiting:" + player;

    private async Task EnsureGroupAsync()
    {
        if (_grouped)
            return;
        try
        {
            await db.StreamCreateConsumerGroupAsync(_stream, Group, "0-0", createStream: true);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("BUSYGROUP", StringComparison.Ordinal))
        {
        }
        _grouped = true;
    }

    private static WheelieClaim? Parse(RedisValue value)
    {
        if (value.IsNullOrEmpty)
            return null;
        try
        {
            return JsonSerializer.Deserialize<WheelieClaim>((string)value!, ServicesJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
