namespace Empinada.Game.Multiplayer.Browser;

/// <summary>Per world: set when a room ends, so the menu that opens next lists the rooms by itself once the lobby call of leaving
/// is through (a deleted room would otherwise still be listed).</summary>
public sealed class ListAfterRoom
{
    public bool Due { get; set; }

    public Task? Leaving { get; set; }
}
