/*
 * Pairs sample bodies with the exact JSON text each must have on the wire and runs both through
 * ServicesJson.Options. BodyNames hands the dictionary's keys to the theory, which looks up the
 * pair, writes the body, reads the text back and writes it again. Whole strings are compared, so a
 * change of property name, property order, enum spelling or null handling fails the case. A new
 * body needs only an entry in Bodies; the shared samples Room and Best have JSON constants that
 * must be edited along with them.
 */
using System.Text.Json;
using Empinada.Protocol.Ads;

namespace Empinada.Protocol.Tests;

public sealed class ServicesBodyTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so At must stay above Room and Best, and
    /// those above Bodies; moved below, it would still be the default date when they copy it.
    /// </summary>
    private static readonly DateTimeOffset At = new(2027, 1, 4, 20, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The quotes belong to the constant, so it drops into the JSON below as a complete value. A
    /// zero offset is written as +00:00, not as Z.
    /// </summary>
    private const string AtJson = "\"2027-01-04T20:00:00+00:00\"";

    /// <summary>
    /// AvailableSlots is set by hand to 5 - 2 = 3 to agree with the other two counts. IsPrivate and
    /// the visibility of VERSION are not set, so RoomJson also pins their defaults: false and
    /// public.
    /// </summary>
    private static readonly Lobby Room = new()
    {
        Id = "l-1",
        Name = "Sala 1",
        HostId = "p-1",
        MaxPlayers = 5,
        PlayerCount = 2,
        AvailableSlots = 3,
        Created = At,
        LastHeartbeat = At,
        Data = { ["START_KEY"] = new LobbyDataEntry("ABC123", LobbyDataVisibility.Member), ["VERSION"] = new LobbyDataEntry("1.0") },
        Players = ["p-1", "p-2"],
    };

    /// <summary>
    /// With three dollar signs a value needs three braces, which leaves the double }} that closes
    /// data as plain text. The line breaks are not part of the expected JSON; the test strips them
    /// before comparing.
    /// </summary>
    private const string RoomJson = $$$"""
        {"id":"l-1","name":"Sala 1","hostId":"p-1","maxPlayers":5,"playerCount":2,"availableSlots":3,"isPrivate":false,
        "created":{{{AtJson}}},"lastHeartbeat":{{{AtJson}}},
        "data":{"START_KEY":{"value":"ABC123","visibility":"member"},"VERSION":{"value":"1.0","visibility":"public"}},"players":["p-1","p-2"]}
        """;

    /// <summary>
    /// 3.5 and 41.25 are exact in binary, so their JSON text has no rounding tail to depend on.
    /// </summary>
    private static readonly WheelieRecord Best = new() { PlayerId = "p-1", PlayerName = "Guest", Bike = 2, Seconds = 3.5, Metres = 41.25, At = At };

    /// <summary>
    /// Two dollar signs make {{AtJson}} the value; of the three closing braces, the last is the one
    /// that ends the JSON object.
    /// </summary>
    private const string BestJson = $$"""{"playerId":"p-1","playerName":"Guest","bike":2,"seconds":3.5,"metres":41.25,"at":{{AtJson}}}""";

    // Every body the game and the services exchange, with its JSON as peers already speak it: a field renamed on either side fails here.
    private static readonly Dictionary<string, (object Body, string Json)> Bodies = new()
    {
        ["sign-in request"] = (new SignInRequest { DeviceKey = "0123456789abcdef-key" }, """{"deviceKey":"0123456789abcdef-key"}"""),
        ["sign-in session"] = (new SignInSession { PlayerId = "p-1", Token = "t0k3n", ExpiresAt = At },
            $$"""{"playerId":"p-1","token":"t0k3n","expiresAt":{{AtJson}}}"""),
        ["create lobby"] = (
            new CreateLobbyRequest { Name = "Sala 1", MaxPlayers = 5, IsPrivate = true, Data = new() { ["START_KEY"] = new LobbyDataEntry("ABC123", LobbyDataVisibility.Member) } },
            """{"name":"Sala 1","maxPlayers":5,"isPrivate":true,"data":{"START_KEY":{"value":"ABC123","visibility":"member"}}}"""),
        ["lobby query"] = (
            new LobbyQuery
            {
                Count = 10,
                Filters = [new LobbyFilter(LobbyFilterField.AvailableSlots, LobbyFilterOperator.Greater, "-1")],
                Order = [new LobbyOrder(LobbyOrderField.Created, Descending: true)],
                ContinuationToken = "page-2",
            },
            """{"count":10,"filters":[{"field":"availableSlots","operator":"greater","value":"-1"}],"order":[{"field":"created","descending":true}],"continuationToken":"page-2"}"""),
        ["lobby"] = (Room, RoomJson),
        ["lobby query result"] = (new LobbyQueryResult { Results = [Room], ContinuationToken = null }, $$"""{"results":[{{RoomJson}}],"continuationToken":null}"""),
        ["joined lobbies"] = (new JoinedLobbies { Ids = ["l-1", "l-2"] }, """{"ids":["l-1","l-2"]}"""),
        ["create allocation"] = (new CreateAllocationRequest { MaxConnections = 4 }, """{"maxConnections":4}"""),
        ["join allocation"] = (new JoinAllocationRequest { JoinCode = "ABC123" }, """{"joinCode":"ABC123"}"""),
        ["join code"] = (new RelayJoinCode { Code = "ABC123" }, """{"code":"ABC123"}"""),
        ["relay allocation"] = (
            new RelayAllocation
            {
                AllocationId = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff"),
                MemberId = Guid.Parse("ffeeddcc-bbaa-9988-7766-554433221100"),
                Key = [1, 2, 3, 250],
                IsHost = true,
                MaxConnections = 4,
                RelayHost = "127.0.0.1",
                RelayPort = 27081,
            },
            """
            {"allocationId":"00112233-4455-6677-8899-aabbccddeeff","memberId":"ffeeddcc-bbaa-9988-7766-554433221100","key":"AQID+g==",
            "isHost":true,"maxConnections":4,"relayHost":"127.0.0.1","relayPort":27081}
            """),
        ["wheelie submission"] = (new WheelieSubmission { PlayerName = "Guest", Bike = 2, Seconds = 3.5, Metres = 41.25, Run = [1, 2, 3, 250] },
            """{"playerName":"Guest","bike":2,"seconds":3.5,"metres":41.25,"run":"AQID+g=="}"""),
        ["wheelie result"] = (new WheelieSubmissionResult { PersonalBest = true, Rank = 1, Best = Best },
            $$"""{"personalBest":true,"rank":1,"best":{{BestJson}},"verifying":false,"claimId":null}"""),
        ["wheelie claim waiting"] = (new WheelieSubmissionResult { Best = Best, Verifying = true, ClaimId = "0123456789abcdef0123456789abcdef" },
            $$"""{"personalBest":false,"rank":null,"best":{{BestJson}},"verifying":true,"claimId":"0123456789abcdef0123456789abcdef"}"""),
        ["wheelie claim refused"] = (new WheelieClaimStatus { Status = WheelieLimits.RefusedText, Reason = "no", RefusalStatus = 422 },
            """{"status":"recusado","result":null,"reason":"no","refusalStatus":422}"""),
        ["wheelie top list"] = (new WheelieTopList { Bike = 2, Records = [Best], Verifying = [Best] }, $$"""{"bike":2,"records":[{{BestJson}}],"verifying":[{{BestJson}}]}"""),
        ["ad request"] = (new AdRequestBody { UnitId = AdUnitIds.Rewarded, Format = AdFormat.Rewarded }, """{"unitId":"emp-5e7a0001/100004","format":"rewarded"}"""),
        ["ad response"] = (
            new AdResponseBody
            {
                ResponseId = "moto-00000001",
                UnitId = AdUnitIds.Rewarded,
                Format = AdFormat.Rewarded,
                CreativeId = "moto-full",
                Headline = "Oficina",
                Body = "Pintura nova",
                CallToAction = "Ver",
                Link = "http://127.0.0.1:27080/v1/ads/pages/moto",
                CountdownSeconds = 5,
                Reward = new AdRewardBody { Type = "dinheiro", Amount = 250 },
                ValueMicros = 1500,
                CurrencyCode = "BRL",
            },
            """
            {"responseId":"moto-00000001","unitId":"emp-5e7a0001/100004","format":"rewarded","creativeId":"moto-full","headline":"Oficina",
            "body":"Pintura nova","callToAction":"Ver","link":"http://127.0.0.1:27080/v1/ads/pages/moto","countdownSeconds":5,
            "reward":{"type":"dinheiro","amount":250},"valueMicros":1500,"currencyCode":"BRL"}
            """),
        ["ad event"] = (new AdEventBody { UnitId = AdUnitIds.Banner, ResponseId = "0f1e", Event = AdEventKind.Impression }, """{"unitId":"emp-5e7a0001/100002","responseId":"0f1e","event":"impression"}"""),
        ["ad stats"] = (
            new AdStatsBody { Units = [new AdUnitStatsBody { UnitId = AdUnitIds.Banner, Format = AdFormat.Banner, Requests = 9, Fills = 8, Impressions = 7, Clicks = 2, PaidEvents = 7, PaidMicros = 10500 }] },
            """{"units":[{"unitId":"emp-5e7a0001/100002","format":"banner","requests":9,"fills":8,"impressions":7,"clicks":2,"paidEvents":7,"paidMicros":10500}]}"""),
        ["error"] = (new ErrorResponse { Message = "maxPlayers must be between 1 and 100" }, """{"message":"maxPlayers must be between 1 and 100"}"""),
        ["health"] = (new HealthResponse { Status = "ok" }, """{"status":"ok"}"""),
    };

    /// <summary>
    /// Only the names go to xUnit: strings give readable, separately listed cases, while the bodies
    /// stay in the dictionary.
    /// </summary>
    public static TheoryData<string> BodyNames => [.. Bodies.Keys];

    [Theory]
    [MemberData(nameof(BodyNames))]
    public void EachBodyIsWrittenWithTheWireNamesAndReadsBackTheSame(string name)
    {
        var (body, json) = Bodies[name];
        // Removes the \r\n or \n of the wrapped literals, so the expected text is one line
        // whatever line endings the source was saved with.
        var wire = json.ReplaceLineEndings("");

        // The tuple types body as object, so the runtime type is passed to choose what is written.
        // The "wheelie claim waiting" sample leaves PersonalBest and Rank unset and expects false
        // and null in the text, so leaving out defaults would fail here.
        Assert.Equal(wire, JsonSerializer.Serialize(body, body.GetType(), ServicesJson.Options));
        var readBack = JsonSerializer.Deserialize(wire, body.GetType(), ServicesJson.Options);
        Assert.IsType(body.GetType(), readBack);
        // Writing again compares nested lists, dictionaries and byte arrays by content, without
        // needing Equals on the bodies. A property that is written but not read back falls to its
        // default: a lost rank of 1 would come back as null and change the text.
        Assert.Equal(wire, JsonSerializer.Serialize(readBack, body.GetType(), ServicesJson.Options));
    }
}
