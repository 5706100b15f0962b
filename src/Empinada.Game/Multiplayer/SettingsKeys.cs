namespace Empinada.Game.Multiplayer;

/// <summary>The settings-store keys by which the menu and the map scene hand the play over to each other.</summary>
public static class SettingsKeys
{
    /// <summary>Play mode (integer): 0 host online, 1 join online, 2 local host.</summary>
    public const string Mode = "Mode";

    /// <summary>Lobby id of the room being joined (text).</summary>
    public const string Id = "ID";

    /// <summary>Name of the room being hosted (text).</summary>
    public const string LobbyName = "LobbyName";

    /// <summary>Maximum players of the room being hosted (integer).</summary>
    public const string LobbyMaxPlayers = "LobbyMaxPlayers";

    /// <summary>Address of the online services to use (text); when empty the game finds or starts them.</summary>
    public const string ServicesAddress = "servicesaddress";

    /// <summary>The UDP port the local game listens on (integer, 27015 by default).</summary>
    public const string LocalPort = "localport";

    /// <summary>The bike chosen for play (integer index into the bike templates).</summary>
    public const string IdBike = "IdBike";

    /// <summary>A message for the player that the menu shows once (text).</summary>
    public const string Error = "error";

    /// <summary>1 while the outdated-version notice should show in the room browser.</summary>
    public const string Message = "message";

    /// <summary>The player's display name (text), shown over their bike to the others.</summary>
    public const string PlayerName = "playername";

    /// <summary>The display name of a player who never chose one.</summary>
    public const string DefaultPlayerName = "Guest";

    /// <summary>The rider's outfit on this device (integer index into the outfits).</summary>
    public const string CurrentClothingIndex = "CurrentClothingIndex";
}
