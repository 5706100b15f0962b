/*
 * Keeps two kinds of short-lived Redis records: where a relay allocation lives, and which nodes
 * are running. Both rest on expiry: writers must call again before a key's lifetime runs out, and
 * readers take a missing key as gone. A join code is resolved in two steps, code to id and then id
 * to allocation, so an allocation's two keys are written, renewed and deleted together. The node
 * list likewise leads from a set of names to one JSON report per name, and reading it clears out
 * names whose report has expired.
 */
using System.Text.Json;
using Empinada.Protocol;
using Empinada.Services.Relay;
using Empinada.Services.Status;
using StackExchange.Redis;

namespace Empinada.Services.Store.Redis;

/// <summary>Allocation records (alloc:ID with the node, host and join code; code:CODE with the id) kept alive by the node that holds
/// them: a node that dies takes its records with it after <see cref="RecordLifetime"/>.</summary>
internal sealed class RedisRelayDirectory(IDatabase db, string prefix) : IRelayDirectory
{
    /// <summary>
    /// Refresh has to reach a record more often than this, or both its keys expire while the
    /// allocation is still live.
    /// </summary>
    public static readonly TimeSpan RecordLifetime = TimeSpan.FromSeconds(30);

    public async Task PublishAsync(AllocationRecord record)
    {
        // In a transaction no reader finds the code without its hash, or the hash without its
        // expiry. The queued tasks are discarded because ExecuteAsync tells whether the whole was
        // committed.
        var batch = db.CreateTransaction();
        _ = batch.HashSetAsync(AllocationKey(record.Id), [new("node", record.Node), new("host", record.HostPlayerId), new("code", record.JoinCode)]);
        _ = batch.KeyExpireAsync(AllocationKey(record.Id), RecordLifetime);
        _ = batch.StringSetAsync(CodeKey(record.JoinCode), record.Id.ToString(), RecordLifetime);
        if (!await batch.ExecuteAsync())
            throw new InvalidOperationException("the allocation record was not written");
    }

    public async Task<AllocationRecord?> FindAsync(Guid id)
    {
        var fields = await db.HashGetAsync(AllocationKey(id), ["node", "host", "code"]);
        // A missing hash yields null for each requested field, so the node field alone decides
        // whether there is a record.
        return fields[0].IsNull ? null : new AllocationRecord(id, (string)fields[0]!, (string)fields[1]!, (string)fields[2]!);
    }

    public async Task<AllocationRecord?> FindByCodeAsync(string code)
    {
        var id = await db.StringGetAsync(CodeKey(code));
        // The record can expire or be forgotten between the two reads; FindAsync then gives null,
        // the same answer as for an unknown code.
        return !id.IsNull && Guid.TryParse((string)id!, out var guid) ? await FindAsync(guid) : null;
    }

    public void Forget(RelayAllocationState allocation) =>
        db.KeyDelete([AllocationKey(allocation.Id), CodeKey(allocation.JoinCode)], CommandFlags.FireAndForget);

    public void Refresh(IEnumerable<RelayAllocationState> live)
    {
        // Renewing a key that has already expired does not bring it back, and that result is
        // ignored here, so a lapsed record needs PublishAsync again.
        var batch = db.CreateBatch();
        var pending = new List<Task>();
        foreach (var allocation in live)
        {
            pending.Add(batch.KeyExpireAsync(AllocationKey(allocation.Id), RecordLifetime));
            pending.Add(batch.KeyExpireAsync(CodeKey(allocation.JoinCode), RecordLifetime));
        }
        batch.Execute();
        Task.WaitAll([.. pending]);
    }

    private RedisKey AllocationKey(Guid id) => prefix + "alloc:" + id;

    private RedisKey CodeKey(string code) => prefix + "code:" + code;
}

/// <summary>The instances (node:NAME with the latest report, listed in the set "nodes"); a report lives a few seconds, so a node
/// that stops publishing drops off.</summary>
internal sealed class RedisNodeBoard(IDatabase db, string prefix, StoreDamage damage) : INodeBoard
{
    public static readonly TimeSpan ReportLifetime = TimeSpan.FromSeconds(10);

    public void Publish(NodeReport report)
    {
        var json = JsonSerializer.Serialize(report, ServicesJson.Options);
        var batch = db.CreateTransaction();
        var set = batch.StringSetAsync(NodeKey(report.Name), json, ReportLifetime);
        var listed = batch.SetAddAsync(prefix + "nodes", report.Name);
        // The list of names goes when the last node does.
        var kept = batch.KeyExpireAsync(prefix + "nodes", ReportLifetime);
        batch.Execute();
        Task.WaitAll(set, listed, kept);
    }

    public void Leave(string name)
    {
        db.KeyDelete(NodeKey(name));
        db.SetRemove(prefix + "nodes", name);
    }

    public async Task<IReadOnlyList<NodeReport>> NodesAsync()
    {
        var names = await db.SetMembersAsync(prefix + "nodes");
        var reports = await db.StringGetAsync([.. names.Select(n => NodeKey((string)n!))]);
        var alive = new List<NodeReport>();
        for (int i = 0; i < names.Length; i++)
        {
            // The set has one expiry for the whole list, so a stopped node's name stays while
            // others publish. A node that was merely late adds its name back at its next Publish.
            if (reports[i].IsNull)
                db.SetRemove(prefix + "nodes", names[i], CommandFlags.FireAndForget);
            else if (Read(NodeKey((string)names[i]!), reports[i]) is { } report)
                alive.Add(report);
        }
        return [.. alive.OrderBy(n => n.Name, StringComparer.Ordinal)];
    }

    public async Task<NodeReport?> FindAsync(string name)
    {
        var key = NodeKey(name);
        var report = await db.StringGetAsync(key);
        return report.IsNull ? null : Read(key, report);
    }

    // A report that does not read is dropped: its node writes a good one at its next publish.
    private NodeReport? Read(RedisKey key, RedisValue stored)
    {
        try
        {
            // The JSON text null deserialises without an exception but fails this pattern, so it
            // is removed just like malformed JSON.
            if (JsonSerializer.Deserialize<NodeReport>((string)stored!, ServicesJson.Options) is { } report)
                return report;
        }
        catch (JsonException)
        {
        }
        db.KeyDelete(key, CommandFlags.FireAndForget);
        damage.Report(key!, "a node report that is not one was removed");
        return null;
    }

    private RedisKey NodeKey(string name) => prefix + "node:" + name;
}
