/*
 * Gives a network object its identity and numbers its components and their replicated values, so
 * that a pair of indexes names the same value on every peer. Bind does the numbering and picks the
 * floats that travel with the poses; Snapshot then reads all values out as entries, and Apply
 * writes such entries back through Find. RaiseSpawned and RaiseDespawned call the components'
 * hooks, and Unbind detaches the values again. Bind has to come first, because the other methods
 * work from the Components array and the BoundObject marks it leaves on the object.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Empinada.Engine.Core;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>Registers a network object's components and their replicated values at spawn, and reads or applies all values at once.</summary>
internal static class ReplicationBinder
{
    /// <summary>
    /// Keyed by the component's concrete type, so reflection is not repeated for each spawn. The
    /// arrays are shared by all instances of a type and must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Binds the object and its components; a component with a missing value is logged and left unspawned.</summary>
    public static void Bind(NetworkObject obj, ulong objectId, ulong owner, bool isPlayerObject, bool destroyWithScene, Logger log)
    {
        obj.ObjectId = objectId;
        obj.OwnerClientId = owner;
        obj.IsPlayerObject = isPlayerObject;
        obj.DestroyWithScene = destroyWithScene;
        obj.IsSpawned = true;
        var components = obj.SceneObject.GetComponentsInChildren<NetworkedComponent>(includeInactive: true);
        if (components.Count > Limits.MaxComponents)
            throw new InvalidOperationException($"{obj} has {components.Count} networked components; at most {Limits.MaxComponents} are allowed.");
        obj.Components = [.. components];
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Set before the values are collected, so a component that fails still uses up its
            // index: if the second of three fails, the others remain 0 and 2.
            c.ComponentIndex = i;
            try
            {
                // Must precede the BoundObject assignment: a missing value throws here and skips
                // it, and Spawned and Find then pass the component over. Other exceptions leave
                // Bind.
                c.Values = CollectValues(c);
                c.BoundObject = obj;
            }
            catch (ReplicatedValueMissingException e)
            {
                log.Error(e.Message);
            }
        }
        var pose = obj.SceneObject.GetComponent<PoseSync>();
        if (pose is { BoundObject: not null } && pose.TransformCount > Limits.MaxPoseTransforms)
        {
            log.Error($"{pose} lists {pose.TransformCount} transforms; at most {Limits.MaxPoseTransforms} are synchronised, so its poses stay local.");
            pose = null;
        }
        obj.Pose = pose is { BoundObject: not null } ? pose : null;
        // With no usable pose the argument is not evaluated, so no value gets RidesWithPose and
        // continuous floats go as reliable messages.
        obj.Pose?.Bind(ContinuousValues(obj, log));
        if (!destroyWithScene)
            obj.SceneObject.KeepAcrossLoads();
    }

    /// <summary>The object's continuous floats, in component and value order, which ride with its poses; past the limit they stay reliable.</summary>
    private static List<ReplicatedValue<float>> ContinuousValues(NetworkObject obj, Logger log)
    {
        var list = new List<ReplicatedValue<float>>();
        foreach (var c in Spawned(obj))
        {
            foreach (var v in c.Values)
            {
                if (v is not ReplicatedValue<float> { Precision: > 0f } f)
                    continue;
                if (list.Count == Limits.MaxPoseValues)
                {
                    log.Warning($"{obj}: more than {Limits.MaxPoseValues} continuous values; '{v.FieldName}' is sent reliably.");
                    // Carries on instead of stopping, so the log names each value over the limit.
                    continue;
                }
                f.RidesWithPose = true;
                list.Add(f);
            }
        }
        return list;
    }

    public static void Unbind(NetworkObject obj)
    {
        obj.IsSpawned = false;
        foreach (var c in obj.Components)
        {
            // Clears the component link and field name, after which a write no longer meets the
            // ownership check. Despawn hooks that still need either must run before this.
            foreach (var v in c.Values)
                v.Unbind();
        }
    }

    /// <summary>The spawned components, in index order, skipping those that failed to bind.</summary>
    public static IEnumerable<NetworkedComponent> Spawned(NetworkObject obj) =>
        obj.Components.Where(c => c.BoundObject == obj && !c.IsDestroyed);

    public static List<ValueEntry> Snapshot(NetworkObject obj)
    {
        var list = new List<ValueEntry>();
        foreach (var c in Spawned(obj))
        {
            // Values that ride with poses are included too, so the snapshot is complete without a
            // pose update.
            foreach (var v in c.Values)
                list.Add(new ValueEntry(c.ComponentIndex, v.Index, v.ToWire()));
        }
        return list;
    }

    /// <summary>Sets values silently, before creation hooks run; entries that match nothing are logged and skipped.</summary>
    public static void Apply(NetworkObject obj, IReadOnlyList<ValueEntry> entries, Logger log)
    {
        foreach (var e in entries)
        {
            var value = Find(obj, e.Component, e.Index);
            if (value == null || !value.TryApply(e.Value, notify: false))
                log.Warning($"{obj}: the host sent a value for component {e.Component}, field {e.Index}, which this build does not have.");
        }
    }

    /// <summary>
    /// Returns null instead of throwing, since Apply passes indexes that came from the host and may
    /// be out of range or point to an unbound or destroyed component.
    /// </summary>
    public static ReplicatedValue? Find(NetworkObject obj, int component, int index)
    {
        if (component < 0 || component >= obj.Components.Length)
            return null;
        var c = obj.Components[component];
        if (c.BoundObject != obj || c.IsDestroyed || index < 0 || index >= c.Values.Length)
            return null;
        return c.Values[index];
    }

    public static void RaiseSpawned(NetworkObject obj, Logger log)
    {
        // The copy fixes who is called before the first hook runs, so a hook that destroys a
        // sibling does not alter the set.
        foreach (var c in Spawned(obj).ToArray())
        {
            try { c.CallOnNetworkSpawn(); }
            catch (Exception e) { log.Error($"{c} failed in its network spawn hook: {e}"); }
        }
    }

    public static void RaiseDespawned(NetworkObject obj, Logger log)
    {
        foreach (var c in Spawned(obj).ToArray())
        {
            // Caught per component, so one failing hook does not keep the rest from theirs.
            try { c.CallOnNetworkDespawn(); }
            catch (Exception e) { log.Error($"{c} failed in its network despawn hook: {e}"); }
        }
    }

    private static ReplicatedValue[] CollectValues(NetworkedComponent c)
    {
        var fields = FieldCache.GetOrAdd(c.GetType(), FieldsOf);
        if (fields.Length > Limits.MaxValuesPerComponent)
            throw new InvalidOperationException($"{c.GetType().Name} has {fields.Length} replicated values; at most {Limits.MaxValuesPerComponent} are allowed.");
        var values = new ReplicatedValue[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            // All fields are checked before any is bound, so a missing value leaves none of the
            // component's values registered.
            var value = (ReplicatedValue?)fields[i].GetValue(c) ?? throw new ReplicatedValueMissingException(c.GetType().Name, fields[i].Name);
            values[i] = value;
        }
        for (int i = 0; i < values.Length; i++)
            values[i].Bind(c, i, fields[i].Name);
        return values;
    }

    /// <summary>Replicated-value fields of a component type and its bases, ordered by name so every peer numbers them alike.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        // Goes up type by type because reflection on a derived type omits its bases' private
        // fields; DeclaredOnly keeps inherited ones from being listed twice.
        for (var t = type; t != null && t != typeof(NetworkedComponent); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(ReplicatedValue).IsAssignableFrom(f.FieldType))
                    fields.Add(f);
            }
        }
        // Reflection promises no field order, and ordinal comparison ignores the machine's
        // culture. Fields _speed and _gear in Game.Bike with _name in its base Game.Actor give
        // _name 0, _gear 1, _speed 2. Renaming a field or class can therefore shift the indexes.
        return [.. fields.OrderBy(f => f.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal)];
    }
}
