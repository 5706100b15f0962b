using System.Globalization;
using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>A failed records call (submit a wheelie, read a top list).</summary>
public sealed class RecordsServiceException(string message, int? statusCode, Exception? inner = null) : ServicesException(message, statusCode, inner);

/// <summary>Wheelie record calls as the signed-in player; each failure is a <see cref="RecordsServiceException"/> with the services' message.</summary>
public sealed class RecordsClient
{
    private static readonly ServiceFailure Fail = (m, s, e) => new RecordsServiceException(m, s, e);
    private readonly ServicesClient _client;

    internal RecordsClient(ServicesClient client) => _client = client;

    /// <summary>Sends a finished wheelie of this player with its run; the services re-ride it, then keep it when it is the player's
    /// best on that bike.</summary>
    public Task<WheelieSubmissionResult> SubmitWheelieAsync(WheelieSubmission wheelie, CancellationToken cancel = default) =>
        _client.SendAsync<WheelieSubmissionResult>(HttpMethod.Post, "v1/records/wheelies", wheelie, Fail, cancel);

    /// <summary>Where a claim this player sent stands: being verified, accepted with its place, or refused and why.</summary>
    public Task<WheelieClaimStatus> GetClaimAsync(string id, CancellationToken cancel = default) =>
        _client.SendAsync<WheelieClaimStatus>(HttpMethod.Get, "v1/records/claims/" + Uri.EscapeDataString(id), null, Fail, cancel);

    /// <summary>The longest wheelies on a bike, longest first.</summary>
    public Task<WheelieTopList> GetTopListAsync(int bike, CancellationToken cancel = default) =>
        _client.SendAsync<WheelieTopList>(HttpMethod.Get, "v1/records/wheelies/" + bike.ToString(CultureInfo.InvariantCulture), null, Fail, cancel);
}
