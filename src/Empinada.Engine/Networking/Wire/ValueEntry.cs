namespace Empinada.Engine.Networking.Wire;

/// <summary>One value of a spawned object: which component, which of its values, and the content.</summary>
internal readonly record struct ValueEntry(int Component, int Index, WireValue Value);
