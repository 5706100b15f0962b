using Empinada.Protocol;

namespace Empinada.Services.Records;

/// <summary>Where the wheelie records live: each player's best per bike, and when each player last sent one.</summary>
internal interface IRecordStore
{
    /// <summary>Keeps <paramref name="record"/> when it beats its player's best on its bike. <paramref name="check"/> runs first, under
    /// the same lock, with the time of the player's last accepted submission (null for none); it refuses by throwing, and then
    /// nothing is kept.</summary>
    WheelieSubmissionResult Submit(WheelieRecord record, Action<DateTimeOffset?> check);

    /// <summary>The longest wheelies of a bike, one per player, longest time first (then longest distance, then the earlier).</summary>
    WheelieTopList Top(int bike, int count);
}
