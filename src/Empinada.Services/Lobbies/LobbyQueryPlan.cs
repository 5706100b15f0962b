/*
 * Turns a client's lobby query into a checked plan that a store can run. From validates the query
 * and builds each filter twice: Compile makes a predicate for Matches, and Term makes plain text
 * for a store that filters by itself. Paging goes by lobby sequence: TokenAfter packs the last
 * sequence shown and the direction into a token, and ReadToken unpacks it for the next page.
 * Because a token holds a position and not an offset, lobbies that come or go between pages do not
 * shift the rest.
 */
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Globalization;
using Empinada.Protocol;

namespace Empinada.Services.Lobbies;

/// <summary>A checked query: its filters as one predicate, the direction, the page size and where the page starts.</summary>
internal sealed class LobbyQueryPlan
{
    private readonly Func<LobbyState, bool>[] _filters;

    private LobbyQueryPlan(Func<LobbyState, bool>[] filters, List<(string Field, string Operator, string Value)> terms, bool descending, int count, long? after)
    {
        _filters = filters;
        Filters = terms;
        Descending = descending;
        Count = count;
        After = after;
    }

    public bool Descending { get; }

    /// <summary>The checked filters as plain terms, for a store that applies them itself: field (name, slots, max, players),
    /// operator (eq, ne, lt, le, gt, ge) and value.</summary>
    public IReadOnlyList<(string Field, string Operator, string Value)> Filters { get; }

    public int Count { get; }

    /// <summary>The sequence of the previous page's last lobby; null for the first page.</summary>
    public long? After { get; }

    /// <summary>
    /// Filters are joined by "and", the first failure ends the test, and a plan without filters
    /// matches every lobby.
    /// </summary>
    public bool Matches(LobbyState lobby)
    {
        foreach (var f in _filters)
        {
            if (!f(lobby))
                return false;
        }
        return true;
    }

    public static LobbyQueryPlan From(LobbyQuery query)
    {
        // A missing count means 10; 0 and 101 are refused rather than clamped.
        int count = query.Count ?? LobbyLimits.DefaultPageSize;
        if (count < 1 || count > LobbyLimits.MaxPageSize)
            throw ServiceError.BadRequest($"count must be between 1 and {LobbyLimits.MaxPageSize}");
        var filters = query.Filters ?? [];
        if (filters.Count > LobbyLimits.MaxFilters)
            throw ServiceError.BadRequest($"a query has at most {LobbyLimits.MaxFilters} filters");
        var order = query.Order ?? [];
        if (order.Count > 1)
            throw ServiceError.BadRequest("a query has at most one order");
        // With no order given, or a null one, the newest lobbies come first.
        bool descending = order.Count == 0 || order[0] is null || order[0].Descending;
        long? after = null;
        if (query.ContinuationToken != null)
        {
            var (position, tokenDescending) = ReadToken(query.ContinuationToken);
            // Followed the other way, the position would lead back over lobbies already shown.
            if (tokenDescending != descending)
                throw ServiceError.BadRequest("the continuation token belongs to a query of another order");
            after = position;
        }
        // Both lists are built in full here, left to right. Compile therefore throws on a bad
        // filter before Term sees any of them, which Term depends on.
        return new LobbyQueryPlan([.. filters.Select(Compile)], [.. filters.Select(Term)], descending, count, after);
    }

    public string TokenAfter(LobbyState last) => TokenAfter(last.Sequence);

    public string TokenAfter(long sequence)
    {
        // Eight big-endian bytes of sequence, then one for the direction: sequence 5 in a
        // descending query ends in 05, 01. Nine bytes make 12 Base64Url characters. ReadToken must
        // change along with this layout.
        Span<byte> bytes = stackalloc byte[9];
        BinaryPrimitives.WriteInt64BigEndian(bytes, sequence);
        bytes[8] = Descending ? (byte)1 : (byte)0;
        return Base64Url.EncodeToString(bytes);
    }

    private static (long Position, bool Descending) ReadToken(string token)
    {
        var invalid = ServiceError.BadRequest("invalid continuation token");
        // Checked before decoding, so an overlong token costs no decoding work.
        if (token.Length > LobbyLimits.MaxContinuationTokenLength)
            throw invalid;
        byte[] bytes;
        try
        {
            bytes = Base64Url.DecodeFromChars(token);
        }
        catch (FormatException)
        {
            throw invalid;
        }
        // The direction byte may be 0 or 1 and nothing else, so each position and direction has
        // one byte form.
        if (bytes.Length != 9 || bytes[8] > 1)
            throw invalid;
        return (BinaryPrimitives.ReadInt64BigEndian(bytes), bytes[8] == 1);
    }

    // Runs after Compile has checked the filter.
    private static (string, string, string) Term(LobbyFilter? filter)
    {
        // The fallback arms here and in the operator switch stand for PlayerCount and
        // GreaterOrEqual; Compile has already thrown on unknown values. A new enum member needs
        // its own arm in both methods.
        var field = filter!.Field switch
        {
            LobbyFilterField.Name => "name",
            LobbyFilterField.AvailableSlots => "slots",
            LobbyFilterField.MaxPlayers => "max",
            _ => "players",
        };
        var op = filter.Operator switch
        {
            LobbyFilterOperator.Equal => "eq",
            LobbyFilterOperator.NotEqual => "ne",
            LobbyFilterOperator.Less => "lt",
            LobbyFilterOperator.LessOrEqual => "le",
            LobbyFilterOperator.Greater => "gt",
            _ => "ge",
        };
        // Parsing and printing again gives one spelling per number, so "+007" becomes "7". The
        // parse cannot fail, as Compile accepted the same text with the same rules.
        var value = filter.Field == LobbyFilterField.Name
            ? filter.Value
            : int.Parse(filter.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        return (field, op, value);
    }

    private static Func<LobbyState, bool> Compile(LobbyFilter? filter)
    {
        if (filter?.Value == null)
            throw ServiceError.BadRequest("each filter needs a field, an operator and a value");
        if (filter.Field == LobbyFilterField.Name)
        {
            var name = filter.Value;
            // Names are compared exactly, case included.
            return filter.Operator switch
            {
                LobbyFilterOperator.Equal => l => l.Name == name,
                LobbyFilterOperator.NotEqual => l => l.Name != name,
                _ => throw ServiceError.BadRequest("the name filter supports equal and notEqual only"),
            };
        }
        // A leading sign is allowed, but spaces, decimals and numbers outside the int range are
        // refused.
        if (!int.TryParse(filter.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw ServiceError.BadRequest($"the value of the {filter.Field} filter must be a whole number");
        Func<LobbyState, int> field = filter.Field switch
        {
            LobbyFilterField.AvailableSlots => l => l.AvailableSlots,
            LobbyFilterField.MaxPlayers => l => l.MaxPlayers,
            LobbyFilterField.PlayerCount => l => l.SeatsShown,
            _ => throw ServiceError.BadRequest("unknown filter field"),
        };
        // Field and operator are resolved once per query, so an unknown one fails here and not
        // while lobbies are being matched.
        Func<int, bool> test = filter.Operator switch
        {
            LobbyFilterOperator.Equal => v => v == value,
            LobbyFilterOperator.NotEqual => v => v != value,
            LobbyFilterOperator.Less => v => v < value,
            LobbyFilterOperator.LessOrEqual => v => v <= value,
            LobbyFilterOperator.Greater => v => v > value,
            LobbyFilterOperator.GreaterOrEqual => v => v >= value,
            _ => throw ServiceError.BadRequest("unknown filter operator"),
        };
        return l => test(field(l));
    }
}
