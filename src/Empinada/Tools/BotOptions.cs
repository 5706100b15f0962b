using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Cli;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Multiplayer.Browser;
using Empinada.Game.Multiplayer.Chat;

namespace Empinada.Tools;

/// <summary>What a bot is told to do, read from its command line; every fault is a <see cref="UsageException"/>.</summary>
internal sealed class BotOptions
{
    public const double MaxSeconds = 24 * 3600;

    /// <summary>The longest version text a bot may stand in for.</summary>
    public const int MaxVersionLength = 32;

    /// <summary>Every option of the bot command.</summary>
    public static readonly IReadOnlyList<CommandOption> Declared =
    [
        new("--services", "URL", "the online services to play against; without it the bot finds or starts them as the game does"),
        new("--host", "ROOM", "host a room of this name (or --join-first)"),
        CommandOption.Flag("--join-first", "join the newest listed room (or --host ROOM)"),
        new("--name", "NAME", "the rider's name (required)"),
        new("--seconds", "S", "how long the bot plays (required)"),
        new("--ride", "SCRIPT", "ride this script on the map (ride --help describes scripts)"),
        new("--say", "TEXT", "send this chat line once in the room"),
        new("--max-players", "N", "the hosted room's maximum players, one of the menu's choices"),
        new("--version", "V", "announce this app version instead of this build's"),
        new("--wait", "S", "stay in the menu for S seconds before hosting or joining"),
        new("--bike", "N", "the bike to ride, 0 unless set"),
        new("--profile", "NAME", "keep the device key in this profile, to sign in as the same player every run"),
        CommandOption.Flag("--window", "play in a game window instead of headless"),
        CommandOption.Flag("--verbose", "log the game's info lines too"),
    ];

    /// <summary>The services to use; null to find them as the game does (another window's on this machine, else its own).</summary>
    public Uri? Services { get; init; }

    /// <summary>The room to host, or null to join the newest listed room.</summary>
    public string? HostRoom { get; init; }

    public required string Name { get; init; }

    public RideScript? Ride { get; init; }

    public string? Say { get; init; }

    public required double Seconds { get; init; }

    /// <summary>The hosted room's maximum players, one of the menu's choices; null leaves the menu's choice as it is.</summary>
    public int? MaxPlayers { get; init; }

    /// <summary>The app version the bot announces and compares rooms with; null for this build's.</summary>
    public string? Version { get; init; }

    public bool Verbose { get; init; }

    /// <summary>The profile folder that keeps the bot's device key, so it signs in as the same player on every run; null for a new
    /// player each run.</summary>
    public string? ProfileFolder { get; init; }

    /// <summary>Real seconds the bot stays in the menu before it hosts or joins.</summary>
    public double Wait { get; init; }

    /// <summary>Plays in a game window instead of headless.</summary>
    public bool Window { get; init; }

    /// <summary>The bike the bot rides (the "IdBike" setting); checked against the bike list once the game is installed.</summary>
    public int Bike { get; init; }

    public static BotOptions Parse(CommandArgs args)
    {
        bool host = args.Has("--host");
        if (host == args.Has("--join-first"))
            throw new UsageException("bot wants either --host ROOM or --join-first.");
        var room = host ? Value(args, "--host", "a room name") : null;
        if (room != null && !MultiplayerManager.IsRoomNameAccepted(room))
            throw new UsageException($"--host wants a room name the menu accepts: {RoomBrowserUi.RoomNameWarning}");
        var name = Value(args, "--name", "the rider's name");
        if (name.Length is < NameSelect.MinLength or > NameSelect.MaxLength)
            throw new UsageException($"--name wants {NameSelect.MinLength} to {NameSelect.MaxLength} characters, as the menu's name entry does.");
        if (!args.Has("--seconds"))
            throw new UsageException("bot wants --seconds S, how long it plays.");
        double seconds = args.GetDouble("--seconds") ?? throw new UsageException("--seconds wants a number of seconds.");
        if (seconds is <= 0 or > MaxSeconds)
            throw new UsageException($"--seconds wants a number above 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}.");
        int? maxPlayers = args.Has("--max-players") ? args.GetInt("--max-players", 0) : null;
        if (maxPlayers is { } n && !RoomBrowserUi.PlayerCounts.Contains(n))
            throw new UsageException($"--max-players wants one of the menu's choices: {string.Join(", ", RoomBrowserUi.PlayerCounts)}.");
        if (!host && maxPlayers != null)
            throw new UsageException("--max-players is for a hosting bot (--host ROOM).");
        var version = args.Has("--version") ? Value(args, "--version", "a version text") : null;
        if (version != null && (version.Length > MaxVersionLength || version.Any(char.IsWhiteSpace)))
            throw new UsageException($"--version wants a version text of at most {MaxVersionLength} characters without spaces, such as 1.2.");
        double wait = args.Has("--wait") ? args.GetDouble("--wait") ?? -1 : 0;
        if (wait < 0 || wait >= seconds)
            throw new UsageException("--wait wants a number of seconds from 0 up to less than --seconds.");
        // The window brings its own keyboard, which would stand in for the script's held controls.
        return new BotOptions
        {
            Services = args.Has("--services") ? ServicesAddress(args) : null,
            HostRoom = room,
            Name = name,
            Ride = args.Has("--ride") ? RideScript.Parse(args.Get("--ride"), "--ride") : null,
            Say = args.Has("--say") ? Value(args, "--say", "a chat line") : null,
            Seconds = seconds,
            MaxPlayers = maxPlayers,
            Version = version,
            Verbose = args.Has("--verbose"),
            Window = args.Has("--window"),
            Wait = wait,
            Bike = args.Has("--bike") ? args.GetInt("--bike", -1) : 0,
            ProfileFolder = args.Has("--profile") ? Profile(Value(args, "--profile", "a profile name")) : null,
        };
    }

    private static string Profile(string name)
    {
        try
        {
            return AppPaths.ProfileFolder(name);
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message);
        }
    }

    private static Uri ServicesAddress(CommandArgs args)
    {
        var text = Value(args, "--services", "the services address, such as http://127.0.0.1:PORT/");
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new UsageException($"--services wants an http:// or https:// address, not '{text}'.");
    }

    private static string Value(CommandArgs args, string option, string what)
    {
        var value = args.Get(option);
        return string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} wants {what}.") : value;
    }
}
