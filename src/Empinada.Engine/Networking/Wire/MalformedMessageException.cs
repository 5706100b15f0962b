namespace Empinada.Engine.Networking.Wire;

/// <summary>Raised by a decoder when received bytes do not form a valid message; the sender is dropped, the process goes on.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
