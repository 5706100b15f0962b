namespace Empinada.Game.Content.Hud;

/// <summary>The kinds of place the mini-map marks with a badge.</summary>
public enum MapBadge
{
    GasStation,
    PickUp,
    Delivery,
    Workshop,
    Passenger,
    North,
}
