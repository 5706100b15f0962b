namespace Empinada.Protocol.Relay;

/// <summary>Remembers the highest sequence seen and the 64 below it, so each datagram is accepted once and old ones never.</summary>
public sealed class ReplayWindow
{
    /// <summary>How many sequences below the highest are remembered.</summary>
    public const int Size = 64;

    private ulong _highest;
    private ulong _seen;

    /// <summary>The highest sequence accepted so far; 0 before the first.</summary>
    public ulong Highest => _highest;

    /// <summary>True when <paramref name="sequence"/> would be accepted; changes nothing, so it can run before authentication.</summary>
    public bool CanAccept(ulong sequence)
    {
        if (sequence == 0)
            return false;
        if (sequence > _highest)
            return true;
        ulong age = _highest - sequence;
        return age < Size && (_seen & (1UL << (int)age)) == 0;
    }

    /// <summary>Accepts <paramref name="sequence"/> if it is new and recent enough; call only for authenticated datagrams.</summary>
    public bool Accept(ulong sequence)
    {
        if (!CanAccept(sequence))
            return false;
        if (sequence > _highest)
        {
            ulong shift = sequence - _highest;
            _seen = shift >= Size ? 1UL : (_seen << (int)shift) | 1UL;
            _highest = sequence;
        }
        else
        {
            _seen |= 1UL << (int)(_highest - sequence);
        }
        return true;
    }
}
