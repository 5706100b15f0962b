namespace Empinada.Engine.Mathematics;

/// <summary>A key that sits at a time on a track or curve.</summary>
public interface ITimedKey
{
    /// <summary>Where the key sits.</summary>
    float Time { get; }
}

/// <summary>Finds the pair of keys around a time on a track sorted by time.</summary>
public static class KeySegment
{
    /// <summary>The keys before and after <paramref name="time"/> and how far between them it lies (0–1); before the first or after
    /// the last key both indices name that end key. The keys must be sorted and non-empty.</summary>
    public static (int Lo, int Hi, float S) Locate<T>(ReadOnlySpan<T> keys, float time) where T : ITimedKey
    {
        if (time <= keys[0].Time)
            return (0, 0, 0f);
        int last = keys.Length - 1;
        if (time >= keys[last].Time)
            return (last, last, 0f);
        int hi = 1;
        while (keys[hi].Time < time)
            hi++;
        float dt = keys[hi].Time - keys[hi - 1].Time;
        return (hi - 1, hi, dt <= 0f ? 1f : (time - keys[hi - 1].Time) / dt);
    }
}
