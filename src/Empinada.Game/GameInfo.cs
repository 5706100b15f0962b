namespace Empinada.Game;

/// <summary>The build indices of the game's three scenes.</summary>
public static class SceneIndex
{
    /// <summary>The start-up scene: services, sign-in and the loading picture.</summary>
    public const int Startup = 0;

    /// <summary>The menu: room browser, name, bike selection and wallet.</summary>
    public const int Menu = 1;

    /// <summary>The town the players ride in.</summary>
    public const int Map = 2;
}
