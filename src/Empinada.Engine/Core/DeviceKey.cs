using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Empinada.Engine.Core;

/// <summary>The profile's lasting device credential: a random secret kept in the profile folder, so the online services know a
/// returning player. It is a credential: it is never logged, and the file is readable by its owner only.</summary>
public static class DeviceKey
{
    /// <summary>The file in the profile folder.</summary>
    public const string FileName = "device-key";

    private const int KeyBytes = 32;

    /// <summary>The key stored in <paramref name="profileFolder"/>, made and stored there on first use; a damaged file is replaced.</summary>
    public static string LoadOrCreate(string profileFolder, Logger log)
    {
        var path = Path.Combine(profileFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path, Encoding.ASCII).Trim();
                if (IsWellFormed(stored))
                    return stored;
                log.Warning($"The device key in {path} is damaged; this profile signs in as a new player from now on.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The device key in {path} could not be read ({e.Message}); this profile signs in as a new player from now on.");
        }
        var key = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(KeyBytes));
        try
        {
            SettingsStore.WriteAtomically(path, Encoding.ASCII.GetBytes(key), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The device key could not be saved to {path} ({e.Message}); the next launch signs in as a new player.");
        }
        return key;
    }

    /// <summary>True for a key of the stored form: 32 bytes in unpadded base64url.</summary>
    public static bool IsWellFormed(string key) =>
        key.Length == 43 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
