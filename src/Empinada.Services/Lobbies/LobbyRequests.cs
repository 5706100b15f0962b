/*
 * Checks a create request and copies it into a NewLobby, stopping with a 400 at the first rule it
 * breaks. The data entries go into a new dictionary, which the lobby store then keeps as the
 * lobby's own.
 */
using System.Text;
using Empinada.Protocol;

namespace Empinada.Services.Lobbies;

/// <summary>A create request that passed every check.</summary>
internal sealed record NewLobby(string Name, int MaxPlayers, bool IsPrivate, Dictionary<string, LobbyDataEntry> Data)
{
    public static NewLobby From(CreateLobbyRequest request)
    {
        var name = LobbyNames.Check(request.Name) ?? throw ServiceError.BadRequest(LobbyNames.Rule);
        // A missing maxPlayers fails the pattern and gets the same answer as one out of range.
        if (request.MaxPlayers is not { } max || max < 1 || max > LobbyLimits.MaxPlayers)
            throw ServiceError.BadRequest($"maxPlayers must be between 1 and {LobbyLimits.MaxPlayers}");
        var data = new Dictionary<string, LobbyDataEntry>(StringComparer.Ordinal);
        if (request.Data != null)
        {
            if (request.Data.Count > LobbyLimits.MaxEntries)
                throw ServiceError.BadRequest($"a lobby has at most {LobbyLimits.MaxEntries} data entries");
            foreach (var (key, entry) in request.Data)
            {
                // The key is checked first because the later messages repeat it.
                if (key.Length == 0 || key.Length > LobbyLimits.MaxKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                    throw ServiceError.BadRequest($"data keys are 1 to {LobbyLimits.MaxKeyLength} letters, digits, '_', '-' or '.'");
                // The body may hold a null entry, or an entry without its value, whatever the contract's types say.
                if (entry?.Value == null)
                    throw ServiceError.BadRequest($"data entry '{key}' needs a value");
                if (entry.Value.Length > LobbyLimits.MaxValueLength)
                    throw ServiceError.BadRequest($"data entry '{key}' is longer than {LobbyLimits.MaxValueLength} characters");
                data[key] = new LobbyDataEntry(entry.Value, entry.Visibility);
            }
            // The limits on single entries do not bound the total: five values of 1024 ASCII
            // characters each pass, yet make 5120 bytes with their keys still to add. Bytes are
            // counted and not characters, since one character can take up to three in UTF-8.
            if (data.Sum(e => Encoding.UTF8.GetByteCount(e.Key) + Encoding.UTF8.GetByteCount(e.Value.Value)) > LobbyLimits.MaxDataBytes)
                throw ServiceError.BadRequest($"a lobby's data entries hold at most {LobbyLimits.MaxDataBytes} bytes of keys and values together");
        }
        return new NewLobby(name, max, request.IsPrivate, data);
    }
}
