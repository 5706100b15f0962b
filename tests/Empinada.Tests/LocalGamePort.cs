namespace Empinada.Tests;

/// <summary>The tests whose game opens a local game: it listens on the one fixed local port, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class LocalGamePort
{
    public const string Name = "Local game port";
}
