namespace Empinada.Engine.Networking.Transport;

/// <summary>Accepts each sequence number at most once, and none more than 64 below the highest seen.</summary>
internal sealed class ReplayWindow
{
    public const int Size = 64;
    private ulong _highest;
    private ulong _seen;

    public bool IsFresh(ulong sequence)
    {
        if (sequence == 0)
            return false;
        if (sequence > _highest)
            return true;
        ulong behind = _highest - sequence;
        return behind < Size && (_seen & (1UL << (int)behind)) == 0;
    }

    /// <summary>Records a sequence number that <see cref="IsFresh"/> accepted and whose datagram authenticated.</summary>
    public void Accept(ulong sequence)
    {
        if (sequence > _highest)
        {
            ulong shift = sequence - _highest;
            _seen = shift >= Size ? 0 : _seen << (int)shift;
            _highest = sequence;
            _seen |= 1;
        }
        else
        {
            _seen |= 1UL << (int)(_highest - sequence);
        }
    }
}
