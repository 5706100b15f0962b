using System.Globalization;
using System.Numerics;

namespace Empinada.Game.Records;

/// <summary>The two stunts the meter times.</summary>
public enum StuntKind
{
    /// <summary>On the back wheel.</summary>
    Empinada,
    /// <summary>On the front wheel.</summary>
    Stoppie,
}

/// <summary>A finished wheelie or stoppie: how long and how far the rider balanced it, whether a crash or the rider being thrown cut
/// it short, and how long and how far the wheelie latch held it on top of that, which counts for nothing.</summary>
public readonly record struct StuntResult(StuntKind Kind, float Seconds, float Metres, bool CutShort, float LatchedSeconds = 0f, float LatchedMetres = 0f)
{
    /// <summary>The whole run, balanced and latched.</summary>
    public float TotalSeconds => Seconds + LatchedSeconds;

    /// <summary>"12,4 s, 186 m": a tenth of a second and whole metres, with the comma the players read.</summary>
    public string Figures => StuntRun.Figures(Seconds, Metres);
}

/// <summary>One running wheelie or stoppie: the time and the ground distance since the wheel came up, the latched part apart.</summary>
/// <remarks>The distance is the path over the ground (flat, so a jump's rise does not count), summed frame by frame. A frame the
/// wheelie latch held the bike up goes to the latched figures: only what the rider balanced counts.</remarks>
public sealed class StuntRun(StuntKind kind)
{
    /// <summary>A frame moving the bike further than this many metres per second is a teleport (a respawn), not riding.</summary>
    public const float TeleportSpeed = 150f;

    private Vector3 _last;

    public StuntKind Kind { get; } = kind;

    public bool Running { get; private set; }

    public float Seconds { get; private set; }

    public float Metres { get; private set; }

    public float LatchedSeconds { get; private set; }

    public float LatchedMetres { get; private set; }

    /// <summary>The whole run so far, balanced and latched.</summary>
    public float TotalSeconds => Seconds + LatchedSeconds;

    /// <summary>Starts timing at the bike's position <paramref name="at"/>.</summary>
    public void Begin(Vector3 at)
    {
        Running = true;
        Seconds = 0f;
        Metres = 0f;
        LatchedSeconds = 0f;
        LatchedMetres = 0f;
        _last = at;
    }

    /// <summary>Adds a frame of <paramref name="dt"/> seconds that ended with the bike at <paramref name="at"/>, to the latched figures
    /// when <paramref name="latched"/>; false when the bike jumped further than it can ride in that time, which the run does not count.</summary>
    public bool Advance(float dt, Vector3 at, bool latched = false)
    {
        float step = new Vector2(at.X - _last.X, at.Z - _last.Z).Length();
        if (step > TeleportSpeed * MathF.Max(dt, 1e-4f))
            return false;
        if (latched)
        {
            LatchedSeconds += dt;
            LatchedMetres += step;
        }
        else
        {
            Seconds += dt;
            Metres += step;
        }
        _last = at;
        return true;
    }

    /// <summary>Stops timing and gives the result.</summary>
    public StuntResult End(bool cutShort)
    {
        Running = false;
        return new StuntResult(Kind, Seconds, Metres, cutShort, LatchedSeconds, LatchedMetres);
    }

    /// <summary>"12,4 s, 186 m".</summary>
    public static string Figures(float seconds, float metres) =>
        string.Create(CultureInfo.InvariantCulture, $"{Tenths(seconds)} s, {MathF.Round(metres):0} m");

    /// <summary>Seconds to a tenth with a decimal comma: "12,4".</summary>
    public static string Tenths(float seconds) =>
        (MathF.Floor(seconds * 10f + 1e-4f) / 10f).ToString("0.0", CultureInfo.InvariantCulture).Replace('.', ',');
}
