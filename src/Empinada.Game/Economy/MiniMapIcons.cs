using Empinada.Engine.Core;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Economy;

/// <summary>The player's icon on the mini-map and the bike it marks.</summary>
public sealed record PlayerInfo
{
    public Texture? PlayerIcone { get; set; }
    public SceneObject? PlayerLocal { get; set; }
}

/// <summary>A fixed place on the mini-map: its icon and the scene object it marks.</summary>
public sealed record IconeInfo
{
    public Texture? Icone { get; set; }
    public SceneObject? Local { get; set; }
}

/// <summary>The icon of the current pick-up marker and the marker.</summary>
public sealed record GetPackagePoints
{
    public Texture? IconeWork { get; set; }
    public SceneObject? LocalWork { get; set; }
}

/// <summary>The icon of the current delivery marker and the marker.</summary>
public sealed record DeliveryPoints
{
    public Texture? IconeDelivery { get; set; }
    public SceneObject? LocalDelivery { get; set; }
}
