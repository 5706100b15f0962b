namespace Empinada.Engine.Core;

/// <summary>Where the user keeps pictures: the XDG pictures directory on Linux, the Pictures folder on Windows and macOS.</summary>
public static class PicturesFolder
{
    /// <summary>The user's pictures folder when it exists, else null. <paramref name="env"/> reads environment variables.</summary>
    public static string? Find(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? folder;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        else
            folder = Expand(env("XDG_PICTURES_DIR"), home) ?? FromUserDirs(env, home);
        return !string.IsNullOrWhiteSpace(folder) && Directory.Exists(folder) ? folder : null;
    }

    /// <summary>The XDG_PICTURES_DIR line of user-dirs.dirs, the file the desktop writes its user folders to.</summary>
    private static string? FromUserDirs(Func<string, string?> env, string home)
    {
        var config = env("XDG_CONFIG_HOME");
        var file = Path.Combine(string.IsNullOrWhiteSpace(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file))
                return null;
            foreach (var line in File.ReadLines(file))
            {
                var t = line.Trim();
                if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    continue;
                return Expand(t["XDG_PICTURES_DIR=".Length..].Trim('"'), home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private static string? Expand(string? path, string home)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        var expanded = path.Replace("$HOME", home, StringComparison.Ordinal);
        // A folder set to the home itself means "no pictures folder" in the desktop's own convention.
        return Path.IsPathRooted(expanded) && Path.GetFullPath(expanded).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/') ? expanded : null;
    }
}
