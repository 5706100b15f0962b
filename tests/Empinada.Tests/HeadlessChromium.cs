/*
 * Launches chromium with a temporary profile and drives it by exchanging JSON messages over a
 * WebSocket. StartAsync connects before handing the instance out, so a caller gets a browser ready
 * for commands. From then on one background loop, ReadAsync, receives the messages and passes them
 * to Handle, which completes the matching call, wakes whoever awaits an event, or records an
 * error. Callers and that loop share _calls, _awaited and _errors, each locked on itself.
 * DisposeAsync ends the loop before it tears down the socket, the process and the profile.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Empinada.Tests.Shared;

namespace Empinada.Tests;

/// <summary>Debian's chromium run headless, driven through its DevTools protocol: load a page, read what it shows and what its console
/// said, and take a screenshot.</summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    public const string Program = "/usr/bin/chromium";

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    private readonly List<string> _errors = [];
    /// <summary>
    /// Commands waiting for their answer, by message id: CallAsync adds an entry before it sends,
    /// and Handle removes it when the answer comes.
    /// </summary>
    private readonly Dictionary<int, TaskCompletionSource<JsonNode?>> _calls = [];
    /// <summary>
    /// Each entry is completed once and then removed, so waiting for the same event again takes a
    /// new call to Awaiting.
    /// </summary>
    private readonly List<(string Method, TaskCompletionSource Seen)> _awaited = [];
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Already completed at first, so DisposeAsync can await it even when ConnectAsync failed
    /// before the loop began.
    /// </summary>
    private Task _reader = Task.CompletedTask;
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    public static bool IsInstalled => File.Exists(Program);

    /// <summary>What the page's console and scripts reported as errors, and resources that failed to load.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            // The read loop may add an error at any moment, so callers get a copy they can
            // enumerate without the lock.
            lock (_errors)
                return [.. _errors];
        }
    }

    public static async Task<HeadlessChromium> StartAsync(int width, int height)
    {
        var profile = Directory.CreateTempSubdirectory("empinada-chromium-").FullName;
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Tests run as root in CI, where chromium's sandbox cannot start; the page is our own.
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--no-default-browser-check",
            "--disable-extensions", "--remote-debugging-port=0", $"--user-data-dir={profile}", $"--window-size={width},{height}", "about:blank" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Both outputs are redirected, so they must be drained even though nobody reads them; a
        // full pipe would block chromium.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var browser = new HeadlessChromium(process, profile);
        try
        {
            await browser.ConnectAsync(width, height);
        }
        catch
        {
            // The caller never receives this instance when connecting fails, so the process and
            // the profile must be cleaned up here.
            await browser.DisposeAsync();
            throw;
        }
        return browser;
    }

    /// <summary>Loads <paramref name="url"/> and waits for its load event.</summary>
    public async Task LoadAsync(Uri url)
    {
        // Registered before navigating: a quick page could otherwise fire its load event before
        // anyone waits for it, and the wait would run to the deadline.
        var loaded = Awaiting("Page.loadEventFired");
        await CallAsync("Page.navigate", new JsonObject { ["url"] = url.ToString() });
        await loaded.WaitAsync(Patience.Deadline);
    }

    public async Task<string> TextAsync()
    {
        // With returnByValue the text itself comes in the answer instead of a handle to it; an
        // answer without a value gives an empty string.
        var result = await CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = "document.body.innerText", ["returnByValue"] = true });
        return result?["result"]?["value"]?.GetValue<string>() ?? "";
    }

    /// <summary>The page as shown, as a PNG of the size the browser was started with.</summary>
    public async Task<byte[]> ScreenshotAsync()
    {
        var result = await CallAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" });
        return Convert.FromBase64String(result!["data"]!.GetValue<string>());
    }

    private async Task ConnectAsync(int width, int height)
    {
        // Port 0 on the command line lets chromium pick a free port, which it writes to the first
        // line of this file in its profile.
        var portFile = Path.Combine(_profile, "DevToolsActivePort");
        var deadline = DateTime.UtcNow + Patience.Deadline;
        // The file can exist before it is completely written, so the wait goes on until it has two
        // lines.
        while (!File.Exists(portFile) || File.ReadAllLines(portFile).Length < 2)
        {
            if (_process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("chromium did not open its DevTools port");
            await Task.Delay(100);
        }
        int port = int.Parse(File.ReadAllLines(portFile)[0], System.Globalization.CultureInfo.InvariantCulture);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        var targets = await http.GetFromJsonAsync<JsonArray>("json/list");
        // The list can hold other kinds of target; the commands here need the socket of a page.
        var page = targets!.First(t => t?["type"]?.GetValue<string>() == "page")!;
        await _socket.ConnectAsync(new Uri(page["webSocketDebuggerUrl"]!.GetValue<string>()), CancellationToken.None);
        // The loop must run before the first CallAsync, since it alone delivers the answers;
        // without it that call would time out.
        _reader = ReadAsync();
        // Events are sent only for enabled domains: LoadAsync depends on Page, and the errors
        // Handle collects on Runtime, Log and Network.
        await CallAsync("Page.enable");
        await CallAsync("Runtime.enable");
        await CallAsync("Log.enable");
        await CallAsync("Network.enable");
        // The window's size includes what a headless window still keeps for itself; the page gets exactly this.
        await CallAsync("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false });
    }

    private Task Awaiting(string method)
    {
        // Handle completes this while holding the _awaited lock; asynchronous continuations keep
        // the waiter's code from running inside that lock and on the read loop.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_awaited)
            _awaited.Add((method, seen));
        return seen.Task;
    }

    /// <summary>
    /// Sends one command and waits for the answer with the same id. A refusal by the browser
    /// surfaces as InvalidOperationException, silence until the deadline as TimeoutException.
    /// </summary>
    private async Task<JsonNode?> CallAsync(string method, JsonObject? parameters = null)
    {
        var answer = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        int id;
        lock (_calls)
        {
            // Ids start at 1. The entry is stored before the message goes out, so that even an
            // immediate answer finds its call.
            id = ++_nextId;
            _calls[id] = answer;
        }
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? [] };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        return await answer.Task.WaitAsync(Patience.Deadline);
    }

    private async Task ReadAsync()
    {
        // A message may exceed these 64 KiB, as a screenshot easily does, so its parts are
        // gathered until EndOfMessage and parsed only then.
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var part = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (part.MessageType == WebSocketMessageType.Close)
                    return;
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage)
                    continue;
                Handle(JsonNode.Parse(message.ToArray())!);
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    private void Handle(JsonNode message)
    {
        // Answers carry the id of their command; messages without one are events.
        if (message["id"] is { } idNode)
        {
            TaskCompletionSource<JsonNode?>? call;
            lock (_calls)
                _calls.Remove(idNode.GetValue<int>(), out call);
            if (message["error"] is { } refusal)
                call?.TrySetException(new InvalidOperationException("DevTools: " + refusal.ToJsonString()));
            else
                call?.TrySetResult(message["result"]);
            return;
        }
        var method = message["method"]?.GetValue<string>();
        var p = message["params"];
        // Only failures become text. A console call of type "error" is kept, for example, while
        // one of type "log" falls through to null and is not recorded.
        string? error = method switch
        {
            "Runtime.consoleAPICalled" when p?["type"]?.GetValue<string>() is "error" or "assert" => "console: " + p["args"]?.ToJsonString(),
            "Runtime.exceptionThrown" => "exception: " + p?["exceptionDetails"]?.ToJsonString(),
            "Log.entryAdded" when p?["entry"]?["level"]?.GetValue<string>() == "error" => "log: " + p["entry"]?["text"] + " " + p["entry"]?["url"],
            "Network.loadingFailed" => "load failed: " + p?["errorText"],
            _ => null,
        };
        if (error != null)
        {
            lock (_errors)
                _errors.Add(error);
        }
        lock (_awaited)
        {
            // ToList takes the matches out first, because the loop body removes entries from the
            // list being searched.
            foreach (var (awaited, seen) in _awaited.Where(a => a.Method == method).ToList())
            {
                seen.TrySetResult();
                _awaited.Remove((awaited, seen));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a pending receive; awaiting the loop next ensures that nothing uses the
        // socket once it is disposed.
        await _stop.CancelAsync();
        try
        {
            await _reader;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        _socket.Dispose();
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        _stop.Dispose();
        try
        {
            Directory.Delete(_profile, true);
        }
        catch (IOException)
        {
            // Chromium's helpers may still be letting go of the profile; it is only a temporary folder.
        }
    }
}
