using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>The untyped side of a replicated value: its registration on a networked component and its wire form.</summary>
public abstract class ReplicatedValue
{
    private protected ReplicatedValue() { }

    /// <summary>The field name the value is registered under once its component is spawned; null before.</summary>
    public string? FieldName { get; private set; }

    internal NetworkedComponent? Component { get; private set; }

    internal int Index { get; private set; }

    /// <summary>True while the value travels with its object's poses instead of as reliable messages.</summary>
    internal bool RidesWithPose { get; set; }

    internal abstract ValueKind Kind { get; }

    internal void Bind(NetworkedComponent component, int index, string fieldName)
    {
        Component = component;
        Index = index;
        FieldName = fieldName;
    }

    internal void Unbind()
    {
        Component = null;
        FieldName = null;
        RidesWithPose = false;
    }

    internal abstract WireValue ToWire();

    /// <summary>Takes a received value; false when its type does not match this value's.</summary>
    internal abstract bool TryApply(in WireValue value, bool notify);
}
