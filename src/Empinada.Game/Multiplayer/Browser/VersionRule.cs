using System.Globalization;

namespace Empinada.Game.Multiplayer.Browser;

/// <summary>How a listed room's version compares with this app's: only equal texts may join; a newer room asks for the outdated notice.</summary>
public static class VersionRule
{
    public const string Dev = "dev";

    /// <summary>True when the room runs exactly this app's version text.</summary>
    public static bool CanJoin(string roomVersion, string ownVersion) => roomVersion == ownVersion;

    /// <summary>True when the room's version, read as a number without its dots, is above this app's; "dev" on either side never is.</summary>
    public static bool RoomIsNewer(string roomVersion, string ownVersion)
    {
        if (roomVersion.ToLowerInvariant() == Dev || ownVersion.ToLowerInvariant() == Dev)
            return false;
        return Number(ownVersion) is { } own && Number(roomVersion) is { } room && own < room;
    }

    private static long? Number(string version) =>
        long.TryParse(version.Replace(".", ""), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
}
