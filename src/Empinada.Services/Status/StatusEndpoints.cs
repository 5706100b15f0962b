/*
 * Serves the services' figures to operators as an HTML page at /status and as Prometheus text at
 * /metrics. Both handlers check operator access, take a StatusSnapshot and pass it to a renderer,
 * StatusPage or MetricsText, which only formats what it is given and reads no store itself. When
 * the store is unreachable, the snapshot carries this node's last report and an error text
 * instead, with null for whatever is unknown. The renderers rely on those nulls to tell "unknown"
 * from zero, so a new store-wide figure should be nullable as well.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Empinada.Services.Records;
using Empinada.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Empinada.Services.Status;

/// <summary>GET /status, a page for operators that refreshes itself, and GET /metrics with the same figures in the Prometheus text
/// format. Both show every instance sharing the store.</summary>
internal static class StatusEndpoints
{
    /// <summary>
    /// Feeds both the page's refresh tag and the text that tells the reader the interval, so the
    /// two agree.
    /// </summary>
    public const int RefreshSeconds = 5;
    /// <summary>
    /// Caps the rows, not the totals: with 250 rooms listed the page shows 100 rows and still
    /// counts 250.
    /// </summary>
    public const int RoomsShown = 100;

    /// <summary>
    /// In both handlers access is checked before the snapshot is taken, so a refused request costs
    /// no store reads.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes, ServicesState state, OperatorAccess access, TimeProvider clock)
    {
        routes.MapGet("/status", async context =>
        {
            if (!access.Allows(context))
            {
                await access.RefuseAsync(context);
                return;
            }
            // Taken before any header is set or body written, so an exception that TakeAsync lets
            // through surfaces while the response has not started.
            var snapshot = await StatusSnapshot.TakeAsync(state, clock);
            context.Response.ContentType = "text/html; charset=utf-8";
            // Room names are players' text: no script may ever run here, and nothing is fetched from elsewhere.
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync(StatusPage.Render(snapshot), Encoding.UTF8);
        });
        routes.MapGet("/metrics", async context =>
        {
            if (!access.Allows(context))
            {
                await access.RefuseAsync(context);
                return;
            }
            var snapshot = await StatusSnapshot.TakeAsync(state, clock);
            // The version parameter names the Prometheus text exposition format, not a version of
            // these services.
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync(MetricsText.Render(snapshot), Encoding.UTF8);
        });
    }
}

/// <summary>What the page and the metrics show, taken at one moment; when the store is unreachable, this node's own figures and why.</summary>
internal sealed record StatusSnapshot(string Node, string Store, DateTimeOffset At, RoomsSummary? Rooms, int? Lobbies, IReadOnlyList<NodeReport> Nodes, string? StoreError,
    ClaimCounts? Claims = null)
{
    /// <summary>
    /// The reads run one after another, so the figures can lie a few moments apart, and the time is
    /// stamped after the last read. It is all or nothing: if the claims read finds the store
    /// unreachable, the rooms and nodes already read are dropped and the fallback is returned.
    /// Other exceptions do not match the filter and reach the caller.
    /// </summary>
    public static async Task<StatusSnapshot> TakeAsync(ServicesState state, TimeProvider clock)
    {
        var node = state.Figures.Name;
        try
        {
            var rooms = await state.Lobbies.SummaryAsync(StatusEndpoints.RoomsShown);
            var nodes = await state.Store.Nodes.NodesAsync();
            var claims = await state.Store.Claims.CountsAsync();
            return new StatusSnapshot(node, state.Store.Description, clock.GetUtcNow(), rooms, state.Lobbies.Count, nodes, null, claims);
        }
        catch (Exception e) when (StoreFailure.IsUnreachable(e))
        {
            // Last is null until this node has made its first report, so the list may be empty.
            // The report is the last one made, not a new one, so its own time can be earlier than
            // the snapshot's.
            IReadOnlyList<NodeReport> own = state.Figures.Last is { } last ? [last] : [];
            return new StatusSnapshot(node, state.Store.Description, clock.GetUtcNow(), null, null, own, e.Message);
        }
    }
}

/// <summary>The operators' page: plain HTML and CSS in one response.</summary>
internal static class StatusPage
{
    /// <summary>
    /// Strings from the snapshot go through the HTML encoder before they reach the markup; keep
    /// that for any new text column, since room names are chosen by players. Numbers and dates are
    /// formatted with the invariant culture so the server's locale cannot change them.
    /// </summary>
    public static string Render(StatusSnapshot s)
    {
        var html = HtmlEncoder.Default;
        var page = new StringBuilder();
        // With two dollar signs on the raw string, single braces are literal, which the CSS needs,
        // and only double braces insert a value.
        page.Append(CultureInfo.InvariantCulture, $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta http-equiv="refresh" content="{{StatusEndpoints.RefreshSeconds}}">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Empinada services</title>
            <link rel="icon" href="data:,">
            <style>
            body { font-family: "DejaVu Sans", Verdana, sans-serif; margin: 24px; background: #14171c; color: #e6e8eb; }
            h1 { font-size: 22px; margin: 0 0 4px; }
            h2 { font-size: 16px; margin: 28px 0 8px; color: #f2b134; }
            .meta { color: #9aa3ad; font-size: 13px; }
            .figures { display: flex; gap: 16px; flex-wrap: wrap; margin-top: 16px; }
            .figure { background: #1f242b; border-radius: 6px; padding: 12px 18px; min-width: 150px; }
            .figure b { display: block; font-size: 26px; }
            .figure span { color: #9aa3ad; font-size: 13px; }
            table { border-collapse: collapse; width: 100%; max-width: 1100px; font-size: 14px; }
            th, td { text-align: left; padding: 6px 10px; border-bottom: 1px solid #2c333c; }
            th { color: #9aa3ad; font-weight: normal; }
            td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
            .error { background: #5c1d1d; border-radius: 6px; padding: 10px 14px; margin-top: 16px; }
            .empty { color: #9aa3ad; }
            </style>
            </head>
            <body>
            <h1>Empinada services</h1>
            <div class="meta">this page from node {{html.Encode(s.Node)}} · store {{html.Encode(s.Store)}} · {{s.At.UtcDateTime:yyyy-MM-dd HH:mm:ss}} UTC · refreshed every {{StatusEndpoints.RefreshSeconds}} s</div>

            """);
        if (s.StoreError != null)
            page.Append(CultureInfo.InvariantCulture, $"<div class=\"error\">The store is unreachable: {html.Encode(s.StoreError)}. Only this node's own figures are shown.</div>\n");
        var rooms = s.Rooms;
        page.Append("<div class=\"figures\">\n");
        // Without a rooms summary the figure is a question mark, because a zero would claim that
        // the store had answered.
        Figure(page, rooms?.Listed.ToString(CultureInfo.InvariantCulture) ?? "?", "rooms listed");
        Figure(page, rooms?.Players.ToString(CultureInfo.InvariantCulture) ?? "?", "players online in rooms");
        Figure(page, s.Nodes.Count.ToString(CultureInfo.InvariantCulture), "nodes");
        // Adds up rates each node worked out for itself over its own recent reports; with no nodes
        // the sum is 0.0.
        Figure(page, s.Nodes.Sum(n => n.RequestsPerSecond).ToString("F1", CultureInfo.InvariantCulture), "requests per second");
        Figure(page, s.Nodes.Sum(n => n.ErrorsPerSecond).ToString("F1", CultureInfo.InvariantCulture), "errors per second");
        page.Append("</div>\n");

        page.Append("<h2>Rooms</h2>\n");
        if (rooms == null || rooms.Newest.Count == 0)
        {
            page.Append("<p class=\"empty\">No room is listed.</p>\n");
        }
        else
        {
            page.Append("<table>\n<tr><th>Room</th><th class=\"n\">Players</th><th>Version</th><th class=\"n\">Age</th></tr>\n");
            foreach (var room in rooms.Newest)
            {
                page.Append(CultureInfo.InvariantCulture,
                    $"<tr><td>{html.Encode(room.Name)}</td><td class=\"n\">{room.Players}/{room.MaxPlayers}</td><td>{html.Encode(room.Version)}</td><td class=\"n\">{Age(s.At - room.Created)}</td></tr>\n");
            }
            page.Append("</table>\n");
            // Listed counts rooms beyond the cap, so this line appears only when rows were left
            // out, for example "the newest 100 of 250".
            if (rooms.Listed > rooms.Newest.Count)
                page.Append(CultureInfo.InvariantCulture, $"<p class=\"meta\">the newest {rooms.Newest.Count} of {rooms.Listed}</p>\n");
        }

        page.Append("<h2>Relay nodes</h2>\n<table>\n<tr><th>Node</th><th>Relay</th><th class=\"n\">Rooms relayed</th><th class=\"n\">Datagrams in/s</th><th class=\"n\">Forwarded/s</th><th class=\"n\">Requests/s</th><th class=\"n\">4xx</th><th class=\"n\">5xx</th><th class=\"n\">Up</th></tr>\n");
        // The 4xx and 5xx columns are totals since the node started, while the columns marked /s
        // are recent rates. Uptime is the difference of two times from the node's own report, so a
        // clock difference between nodes does not distort it.
        foreach (var n in s.Nodes)
        {
            page.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{html.Encode(n.Name)}</td><td>{html.Encode(n.RelayHost)}:{n.RelayPort}</td><td class=\"n\">{n.Allocations}</td><td class=\"n\">{n.DatagramsPerSecond:F0}</td><td class=\"n\">{n.ForwardedPerSecond:F0}</td><td class=\"n\">{n.RequestsPerSecond:F1}</td><td class=\"n\">{n.ClientErrors}</td><td class=\"n\">{n.ServerErrors}</td><td class=\"n\">{Age(n.At - n.Started)}</td></tr>\n");
        }
        page.Append("</table>\n</body>\n</html>\n");
        return page.ToString();
    }

    /// <summary>
    /// Writes value and label without encoding them; callers pass formatted numbers, a question
    /// mark or fixed labels. Text from outside must be encoded before it comes here.
    /// </summary>
    private static void Figure(StringBuilder page, string value, string label) =>
        page.Append(CultureInfo.InvariantCulture, $"<div class=\"figure\"><b>{value}</b><span>{label}</span></div>\n");

    /// <summary>
    /// Casts cut off rather than round: 59.9 seconds gives "59 s" and 90 seconds gives "1 min".
    /// Total hours are used so that days are not lost: 25 and a half hours gives "25 h 30 min".
    /// </summary>
    private static string Age(TimeSpan age)
    {
        // A start time ahead of the time it is compared with would give a negative age; it is
        // shown as "0 s".
        if (age < TimeSpan.Zero)
            age = TimeSpan.Zero;
        if (age.TotalMinutes < 1)
            return $"{(int)age.TotalSeconds} s";
        if (age.TotalHours < 1)
            return $"{(int)age.TotalMinutes} min";
        return $"{(int)age.TotalHours} h {age.Minutes} min";
    }
}

/// <summary>The same figures in the Prometheus text format.</summary>
internal static class MetricsText
{
    public static string Render(StatusSnapshot s)
    {
        var text = new StringBuilder();
        // Written in every case, so a scrape during a store outage still succeeds and reports 0
        // here.
        Gauge(text, "empinada_store_up", "1 when this node reaches the store.", [("", s.StoreError == null ? 1 : 0)]);
        // Unknown figures are left out instead of written as 0, which a graph would show as every
        // room vanishing.
        if (s.Rooms != null)
        {
            Gauge(text, "empinada_rooms_listed", "Rooms the browser lists now.", [("", s.Rooms.Listed)]);
            Gauge(text, "empinada_players_in_rooms", "Players in the listed rooms.", [("", s.Rooms.Players)]);
        }
        if (s.Lobbies is { } lobbies)
            Gauge(text, "empinada_lobbies", "Live lobbies, listed or not.", [("", lobbies)]);
        if (s.Claims is { } claims)
        {
            Counter(text, "empinada_wheelie_claims_total", "Wheelie claims decided: ranked after their run was re-ridden, or refused.",
                [("outcome=\"accepted\"", claims.Accepted), ("outcome=\"refused\"", claims.Refused)]);
            Gauge(text, "empinada_wheelie_claims_waiting", "Wheelie claims waiting for a verifier.", [("", claims.Waiting)]);
        }
        // The value is 1 for each node in the snapshot; a node that is no longer on the board
        // loses its series rather than dropping to 0.
        Gauge(text, "empinada_node_up", "Nodes publishing their figures.", [.. s.Nodes.Select(n => (Node(n), 1.0))]);
        Gauge(text, "empinada_relay_allocations", "Relay allocations each node holds.", [.. s.Nodes.Select(n => (Node(n), (double)n.Allocations))]);
        Counter(text, "empinada_relay_datagrams_received_total", "Datagrams each relay received.", [.. s.Nodes.Select(n => (Node(n), (double)n.DatagramsReceived))]);
        Counter(text, "empinada_relay_datagrams_forwarded_total", "Datagrams each relay forwarded.", [.. s.Nodes.Select(n => (Node(n), (double)n.DatagramsForwarded))]);
        Gauge(text, "empinada_relay_datagrams_per_second", "Datagrams each relay received per second lately.", [.. s.Nodes.Select(n => (Node(n), n.DatagramsPerSecond))]);
        Counter(text, "empinada_http_requests_total", "HTTP requests each node answered.", [.. s.Nodes.Select(n => (Node(n), (double)n.Requests))]);
        Gauge(text, "empinada_http_requests_per_second", "HTTP requests each node answered per second lately.", [.. s.Nodes.Select(n => (Node(n), n.RequestsPerSecond))]);
        // Each node gives two samples that differ in the class label, so a node named a yields
        // node="a",class="4xx" and node="a",class="5xx".
        Counter(text, "empinada_http_errors_total", "HTTP answers of 4xx and 5xx.",
            [.. s.Nodes.SelectMany(n => new[] { (Node(n) + ",class=\"4xx\"", (double)n.ClientErrors), (Node(n) + ",class=\"5xx\"", (double)n.ServerErrors) })]);
        Counter(text, "empinada_store_damaged_entries_total", "Store entries each node found that did not parse, skipped and repaired or removed.",
            [.. s.Nodes.Select(n => (Node(n), (double)n.DamagedEntries))]);
        Gauge(text, "empinada_http_errors_per_second", "HTTP answers of 4xx and 5xx per second lately.", [.. s.Nodes.Select(n => (Node(n), n.ErrorsPerSecond))]);
        return text.ToString();
    }

    /// <summary>
    /// Returns the label pair without braces so that callers can append further labels; Family adds
    /// the braces.
    /// </summary>
    private static string Node(NodeReport n) => $"node=\"{Escape(n.Name)}\"";

    /// <summary>
    /// Backslashes must be doubled first; done later, that step would also double the ones added
    /// for quotes and newlines. A name a"b becomes a\"b.
    /// </summary>
    private static string Escape(string value) => value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");

    private static void Gauge(StringBuilder text, string name, string help, (string Labels, double Value)[] samples) =>
        Family(text, name, help, "gauge", samples);

    private static void Counter(StringBuilder text, string name, string help, (string Labels, double Value)[] samples) =>
        Family(text, name, help, "counter", samples);

    /// <summary>
    /// The format wants a metric's samples together under one HELP and TYPE header, so call this
    /// once per name with all its samples. An empty array writes just the header.
    /// </summary>
    private static void Family(StringBuilder text, string name, string help, string type, (string Labels, double Value)[] samples)
    {
        text.Append(CultureInfo.InvariantCulture, $"# HELP {name} {help}\n# TYPE {name} {type}\n");
        foreach (var (labels, value) in samples)
        {
            // A sample without labels is written as the bare name, such as "empinada_store_up 1".
            var where = labels.Length == 0 ? "" : "{" + labels + "}";
            // Keeps at most three decimals and uses no exponent: 12.3456 is written as 12.346 and
            // a whole count without a decimal point.
            text.Append(CultureInfo.InvariantCulture, $"{name}{where} {value.ToString("0.###", CultureInfo.InvariantCulture)}\n");
        }
    }
}
