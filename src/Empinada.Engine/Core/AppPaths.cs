namespace Empinada.Engine.Core;

/// <summary>Where a profile keeps its settings and log: EMPINADA_HOME, else the user's config folder; --profile NAME picks a sub-folder.</summary>
public static class AppPaths
{
    /// <summary>The environment variable that overrides the profile folder.</summary>
    public const string HomeVariable = "EMPINADA_HOME";

    /// <summary>The profile folder for <paramref name="profile"/> (null for the default profile).</summary>
    public static string ProfileFolder(string? profile = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string root;
        var home = env(HomeVariable);
        if (!string.IsNullOrWhiteSpace(home))
        {
            root = home;
        }
        else if (OperatingSystem.IsWindows())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Empinada");
        }
        else
        {
            var xdg = env("XDG_CONFIG_HOME");
            var baseDir = !string.IsNullOrWhiteSpace(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            root = Path.Combine(baseDir, "empinada");
        }
        if (profile == null)
            return root;
        if (!IsValidProfileName(profile))
            throw new ArgumentException($"Profile name '{profile}' may hold only letters, digits, '-' and '_' (at most 40).", nameof(profile));
        return Path.Combine(root, "profiles", profile);
    }

    /// <summary>True for a profile name that cannot leave the profiles folder.</summary>
    public static bool IsValidProfileName(string name) =>
        name.Length is > 0 and <= 40 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
