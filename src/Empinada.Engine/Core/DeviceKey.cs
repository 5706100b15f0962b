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
    private const int KeyLength = 43;

    // A key and a line break, as an editor may leave it.
    private const int MaxFileLength = KeyLength + 2;

    /// <summary>The key stored in <paramref name="profileFolder"/>, made and stored there on first use; a damaged file, or anything
    /// but a regular file of a key's size, is replaced.</summary>
    public static string LoadOrCreate(string profileFolder, Logger log)
    {
        var path = Path.Combine(profileFolder, FileName);
        try
        {
            if (Read(path, out var refused) is { } stored)
            {
                if (IsWellFormed(stored))
                    return stored;
                log.Warning($"The device key in {path} is damaged; this profile signs in as a new player from now on.");
            }
            else if (refused != null)
            {
                log.Warning($"The device key in {path} is not a regular file of {KeyLength} bytes ({refused}); it is set aside and this profile signs in as a new player from now on.");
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

    // Only a regular file of about a key's size is opened: a named pipe would block the start until something writes to it, and a
    // device such as /dev/zero never ends. Both report a size of 0, so the size check alone turns them away before any open.
    private static string? Read(string path, out string? refused)
    {
        refused = null;
        var entry = new FileInfo(path);
        if (!entry.Exists && !Directory.Exists(path) && entry.LinkTarget == null)
            return null;
        var target = entry.LinkTarget == null ? entry : entry.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        if (target is not { Exists: true })
        {
            refused = entry.LinkTarget == null ? "a folder" : $"a link to {entry.LinkTarget}, which is no file";
            return null;
        }
        if (target.Length is < KeyLength or > MaxFileLength)
        {
            refused = entry.LinkTarget == null ? $"{target.Length} bytes" : $"a link to {entry.LinkTarget}, of {target.Length} bytes";
            return null;
        }
        using var file = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var bytes = new byte[MaxFileLength + 1];
        int length = 0, n;
        while (length < bytes.Length && (n = file.Read(bytes, length, bytes.Length - length)) > 0)
            length += n;
        return Encoding.ASCII.GetString(bytes, 0, length).Trim();
    }

    /// <summary>True for a key of the stored form: 32 bytes in unpadded base64url.</summary>
    public static bool IsWellFormed(string key) =>
        key.Length == KeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
