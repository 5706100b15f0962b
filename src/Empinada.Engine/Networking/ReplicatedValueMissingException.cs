namespace Empinada.Engine.Networking;

/// <summary>A networked component reached its spawn with a replicated-value field that was never created; that component does not spawn.</summary>
public sealed class ReplicatedValueMissingException(string componentName, string fieldName)
    : Exception($"{componentName} cannot spawn: its replicated value '{fieldName}' was never created.")
{
    /// <summary>The component's type name.</summary>
    public string ComponentName { get; } = componentName;

    /// <summary>The field that holds no value.</summary>
    public string FieldName { get; } = fieldName;
}
