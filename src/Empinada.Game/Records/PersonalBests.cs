using Empinada.Engine.Core;

namespace Empinada.Game.Records;

/// <summary>A best time and a best distance (each the longest seen, not necessarily of the same run).</summary>
public readonly record struct Best(float Seconds, float Metres);

/// <summary>The player's longest wheelies and stoppies per bike: of all time in the profile's settings, and of this session.</summary>
/// <remarks>Time and distance are kept apart: the longest in time is often not the longest in distance.</remarks>
public sealed class PersonalBests
{
    private readonly Dictionary<(StuntKind, int), Best> _session = [];

    /// <summary>The personal bests of <paramref name="world"/>'s game (its profile and session).</summary>
    public static PersonalBests Of(World world) => world.Shared<PersonalBests>();

    /// <summary>The settings key of one figure: "RecordeEmpinadaSegundos0", "RecordeStoppieMetros1"…</summary>
    public static string Key(StuntKind kind, int bike, bool metres) => $"Recorde{kind}{(metres ? "Metros" : "Segundos")}{bike}";

    /// <summary>The bests kept in the profile.</summary>
    public static Best AllTime(SettingsStore settings, StuntKind kind, int bike) =>
        new(Read(settings, Key(kind, bike, false)), Read(settings, Key(kind, bike, true)));

    /// <summary>The bests since the game started.</summary>
    public Best Session(StuntKind kind, int bike) => _session.GetValueOrDefault((kind, bike));

    /// <summary>Takes a finished run; true when it beat the all-time best time or distance, which are then stored.</summary>
    public bool Add(SettingsStore settings, int bike, StuntResult result)
    {
        var session = Session(result.Kind, bike);
        _session[(result.Kind, bike)] = new Best(MathF.Max(session.Seconds, result.Seconds), MathF.Max(session.Metres, result.Metres));
        var best = AllTime(settings, result.Kind, bike);
        bool record = false;
        if (result.Seconds > best.Seconds)
        {
            settings.SetFloat(Key(result.Kind, bike, false), result.Seconds);
            record = true;
        }
        if (result.Metres > best.Metres)
        {
            settings.SetFloat(Key(result.Kind, bike, true), result.Metres);
            record = true;
        }
        return record;
    }

    // A hand-edited profile may hold anything; a figure that cannot be a run counts as none.
    private static float Read(SettingsStore settings, string key)
    {
        float value = settings.GetFloat(key, 0f);
        return float.IsFinite(value) && value > 0f ? value : 0f;
    }
}
