using Empinada.Protocol;

namespace Empinada.Services.Records;

/// <summary>Where the wheelie records live: each player's best per bike, and when each player last sent one.</summary>
internal interface IRecordStore
{
    /// <summary>Keeps <paramref name="record"/>, ranked from claim <paramref name="claim"/>, when it beats its player's best on its bike.
    /// In one atomic step it first checks the player's last accepted submission against <paramref name="rules"/> and throws the rules'
    /// refusal, keeping nothing; the last claim itself submitted again (its verifier stopped before saying so) passes and changes nothing.</summary>
    Task<WheelieSubmissionResult> SubmitAsync(WheelieRecord record, WheelieRules rules, string claim);

    /// <summary>The longest wheelies of a bike, one per player, longest time first (then longest distance, then the earlier).</summary>
    Task<WheelieTopList> TopAsync(int bike, int count);
}
