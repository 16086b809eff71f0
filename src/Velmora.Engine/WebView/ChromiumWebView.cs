using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.WebView;

public sealed class ChromiumOptions
{
    /// <summary>The Chromium program; empty: looked up on PATH.</summary>
    public string? BrowserPath { get; set; }

    /// <summary>The page's size before a frame is set.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public int JpegQuality { get; set; } = 80;

    /// <summary>Runs callbacks on the frame thread; default <see cref="MainThread.Dispatcher"/> of the host it is made under.</summary>
    public Action<Action>? Dispatcher { get; set; }

    /// <summary>How long the browser may take to answer its first command.</summary>
    public TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where the private profiles are made; default the user's temporary folder.</summary>
    public string? ProfileRoot { get; set; }

    /// <summary>How long a new page may take to paint before whatever it shows is drawn.</summary>
    public TimeSpan FirstFrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the page must send no frame before its still picture is asked for once more.</summary>
    public TimeSpan StillFrameDelay { get; set; } = TimeSpan.FromMilliseconds(150);
}

/// <summary>
/// A web view backed by a headless Chromium with a private profile, driven over the DevTools
/// protocol on a pipe. Screencast frames become <see cref="Texture"/>; input is forwarded as
/// DevTools input events; pages reach the app through <c>window.velmora.postMessage(text)</c> (a
/// binding) or by navigating to a velmora:// address. The browser starts on the first load and is
/// killed, with its profile deleted, on dispose or when the process ends; if this process dies
/// without that, the pipe closes and the browser ends itself, and the next start removes the
/// profile it left (<see cref="BrowserProfiles"/>).
/// <para>A new page's frames are held back until it has painted, so the previous page or a blank
/// white one is never drawn in its place: <see cref="Texture"/> is null until then.</para>
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    public const string MissingBrowserText = "Games need Chromium: install the chromium package, or set WebView:BrowserPath";
    private const string BindingName = "__velmoraPost";

    // Only the top page gets the bridge: framed games reach it through their launcher page.
    private const string BridgeScript = """
        (function () {
          if (window !== window.top) return;
          var bridge = { postMessage: function (m) { window.__velmoraPost(String(m)); } };
          try { Object.defineProperty(window, 'velmora', { value: bridge, writable: false, configurable: true }); }
          catch (e) { window.velmora = bridge; }
        })();
        """;

    private readonly ChromiumOptions options;
    private readonly Action<Action> dispatch;
    private readonly string? program;
    private readonly Channel<Func<Task>> work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource life = new();
    private readonly object gate = new();
    private Task? worker;
    private const int MaxDecoding = 3;

    private Process? process;
    private string? profile;
    private FileStream? profileLock;
    private DevToolsConnection? connection;
    private string? sessionId;
    private string? mainFrameId;
    private TaskCompletionSource? pendingLoad;
    private string? unavailable;
    private RectF frame;
    private (int w, int h) viewport;
    private Texture? texture;
    private bool disposed;

    // Loads are numbered on the frame thread. A page's frames are taken once its load's gate is
    // open (it has painted) and drawn only while that load is the current one.
    private int generation;
    private int navigatingGeneration;
    private int committedGeneration;
    private int gateGeneration;
    private int textureGeneration = -1;

    // Frames decode in parallel, numbered as they start, and are drawn in that order. At most
    // MaxDecoding decode at once; while all are busy, only the newest frame waits to be next.
    private readonly object frameLock = new();
    private readonly Dictionary<long, (int gen, Texture? image)> decodedFrames = [];
    private long receivedFrames;
    private long decodeNumber;
    private long shownFrame;
    private int decoding;
    private (string data, long number, int generation)? waitingFrame;
    private long framesShown;

    // The browser drops a frame drawn while the previous one is still unacknowledged and does not
    // send it again, so the last picture of an animation can be lost. Once the frames stop, the
    // screencast is restarted, which sends what the page shows now. Every frame arms the watch, that answer
    // too (the page may change right after it), but a watch that saw only the answer asks no more.
    private int stillWatch;
    // frames received when the current picture was last asked for (-1: not asked, or the asking failed)
    private long framesAtRefresh = -1;

    public ChromiumWebView(ChromiumOptions? options = null)
    {
        this.options = options ?? new ChromiumOptions();
        dispatch = this.options.Dispatcher ?? MainThread.Dispatcher; // the host it was made under, whatever thread calls back
        viewport = (Math.Max(1, this.options.Width), Math.Max(1, this.options.Height));
        program = ChromiumLocator.Find(this.options.BrowserPath);
        if (program is null)
        {
            unavailable = MissingBrowserText;
            if (!string.IsNullOrWhiteSpace(this.options.BrowserPath))
                Log.Warning($"Web view: the browser \"{this.options.BrowserPath}\" was not found");
        }
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    public bool IsAvailable => Volatile.Read(ref unavailable) is null;
    public string? UnavailableReason => Volatile.Read(ref unavailable);
    public string Url { get; private set; } = "about:blank";
    public bool IsLoading { get; private set; }
    public bool IsShown { get; private set; }
    /// <summary>The current page's latest frame; null until that page has painted.</summary>
    public Texture? Texture => textureGeneration == generation ? texture : null;

    /// <summary>Frames drawn into <see cref="Texture"/> so far.</summary>
    public long FramesShown => framesShown;

    /// <summary>Frames of shown pages the browser has sent so far.</summary>
    public long FramesReceived => Interlocked.Read(ref receivedFrames);

    /// <summary>The browser runs and its page is attached.</summary>
    public bool IsRunning => sessionId is not null && connection is { IsOpen: true };

    /// <summary>The browser's private profile while it runs.</summary>
    public string? ProfileDirectory { get { lock (gate) return profile; } }

    /// <summary>The browser's process id while it runs.</summary>
    public int? BrowserProcessId { get { lock (gate) return process?.Id; } }

    /// <summary>The browser program in use; null when none was found.</summary>
    public string? Program => program;

    public RectF Frame
    {
        get => frame;
        set
        {
            frame = value;
            var size = ((int)MathF.Round(value.Width), (int)MathF.Round(value.Height));
            if (size.Item1 <= 0 || size.Item2 <= 0 || size == viewport) return;
            viewport = size;
            if (worker is not null) Enqueue(ApplyViewportAsync);
        }
    }

    public bool ShowVerticalScrollBar { get; set; } = true;
    public bool ShowHorizontalScrollBar { get; set; } = true;
    public bool ZoomEnabled { get; set; } = true;
    public bool BouncesEnabled { get; set; } = true;
    public bool BackButtonEnabled { get; set; } = true;
    public bool AllowAutoPlay { get; set; }

    public event Action<IWebView, WebViewMessage>? OnMessageReceived;
    public event Action<IWebView, string>? OnPageStarted;
    public event Action<IWebView, string>? OnPageFinished;
    public event Action<IWebView, string>? OnPageErrorReceived;

    /// <summary>Raised on the frame thread after a new screencast frame is in <see cref="Texture"/>.</summary>
    public event Action<ChromiumWebView>? FrameReceived;

    public void Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Begin(url)) return;
        var gen = generation;
        Enqueue(() => NavigateAsync(url, gen));
    }

    public void LoadHTMLString(string html, string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(html);
        ArgumentNullException.ThrowIfNull(baseUrl);
        if (!Begin(baseUrl)) return;
        var gen = generation;
        Enqueue(() => LoadHtmlAsync(html, baseUrl, gen));
    }

    public void Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f) => IsShown = true;

    public void Hide(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f) => IsShown = false;

    public void SendPointer(WebPointerKind kind, Vec2 point, bool held)
    {
        if (!IsRunning) return;
        var type = kind switch { WebPointerKind.Pressed => "mousePressed", WebPointerKind.Released => "mouseReleased", _ => "mouseMoved" };
        var p = new JsonObject
        {
            ["type"] = type, ["x"] = point.X, ["y"] = point.Y,
            ["button"] = kind == WebPointerKind.Moved && !held ? "none" : "left",
            ["buttons"] = held || kind == WebPointerKind.Pressed ? 1 : 0,
        };
        if (kind != WebPointerKind.Moved) p["clickCount"] = 1;
        Enqueue(() => SendAsync("Input.dispatchMouseEvent", p));
    }

    public void SendWheel(Vec2 point, Vec2 delta)
    {
        if (!IsRunning) return;
        Enqueue(() => SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = "mouseWheel", ["x"] = point.X, ["y"] = point.Y, ["deltaX"] = delta.X, ["deltaY"] = delta.Y,
        }));
    }

    public void SendKey(Key key, bool down)
    {
        if (!IsRunning || WebKeys.Describe(key) is not { } k) return;
        if (key is Key.Escape or Key.Back && !BackButtonEnabled) return;
        var p = new JsonObject
        {
            ["type"] = down ? (k.Text is null ? "rawKeyDown" : "keyDown") : "keyUp",
            ["key"] = k.Name, ["code"] = k.Code, ["windowsVirtualKeyCode"] = k.VirtualKey, ["nativeVirtualKeyCode"] = k.VirtualKey,
        };
        if (down && k.Text is not null) { p["text"] = k.Text; p["unmodifiedText"] = k.Text; }
        Enqueue(() => SendAsync("Input.dispatchKeyEvent", p));
    }

    public void SendText(string text)
    {
        if (!IsRunning || string.IsNullOrEmpty(text)) return;
        Enqueue(() => SendAsync("Input.insertText", new JsonObject { ["text"] = text }));
    }

    /// <summary>Runs a script in the page and answers its value as JSON (for tests and diagnostics).</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression)
    {
        if (disposed || !IsAvailable) throw new InvalidOperationException("the web view is not available: " + (UnavailableReason ?? "disposed"));
        var done = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(async () =>
        {
            try
            {
                var r = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["awaitPromise"] = true, ["returnByValue"] = true }).ConfigureAwait(false);
                if (r["exceptionDetails"] is { } ex) done.TrySetException(new InvalidOperationException("page script failed: " + ex.ToJsonString()));
                else done.TrySetResult(r["result"]?["value"]?.DeepClone());
            }
            catch (Exception e) { done.TrySetException(e); }
        });
        return await done.Task.WaitAsync(DevToolsConnection.CommandTimeout * 2).ConfigureAwait(false);
    }

    private bool Begin(string address)
    {
        if (disposed) return false;
        if (!IsAvailable)
        {
            Log.Warning("Web view: " + UnavailableReason);
            return false;
        }
        Url = address;
        IsLoading = true;
        var gen = Interlocked.Increment(ref generation);
        // a page that never paints is shown as it is after a while
        _ = Task.Delay(options.FirstFrameTimeout, life.Token).ContinueWith(t => { if (!t.IsCanceled) OpenGate(gen); }, TaskScheduler.Default);
        return true;
    }

    private int CurrentGeneration => Volatile.Read(ref generation);

    /// <summary>Starts taking the frames of load <paramref name="gen"/>, once its page has drawn itself.</summary>
    private void OpenGate(int gen)
    {
        if (gen != CurrentGeneration || Volatile.Read(ref gateGeneration) == gen) return;
        Enqueue(async () =>
        {
            if (gen != CurrentGeneration || Volatile.Read(ref gateGeneration) == gen || sessionId is null) return;
            try
            {
                // two animation frames: what the page has built is on its surface
                await SendAsync("Runtime.evaluate", new JsonObject
                {
                    ["expression"] = "new Promise(function (r) { requestAnimationFrame(function () { requestAnimationFrame(function () { r(true); }); }); })",
                    ["awaitPromise"] = true, ["returnByValue"] = true,
                }).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or DevToolsException) { }
            Volatile.Write(ref gateGeneration, gen);
            // a page that stays still sends no new frame: restarting the screencast sends the current one
            await RestartScreencastAsync().ConfigureAwait(false);
        });
    }

    private void Enqueue(Func<Task> step)
    {
        if (disposed || !IsAvailable) return;
        lock (gate)
        {
            worker ??= Task.Run(RunAsync);
        }
        work.Writer.TryWrite(step);
    }

    private async Task RunAsync()
    {
        try
        {
            await StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !life.IsCancellationRequested)
        {
            Fail("Chromium could not start: " + e.Message);
            return;
        }
        catch (OperationCanceledException) { return; }
        await foreach (var step in work.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
        {
            if (life.IsCancellationRequested) return;
            try { await step().ConfigureAwait(false); }
            catch (Exception e) when (!life.IsCancellationRequested)
            {
                if (connection is not { IsOpen: true }) { Fail("Chromium stopped: " + e.Message); return; }
                Failed(Url, e.Message);
            }
            catch (Exception) { return; }
        }
    }

    private void Fail(string reason)
    {
        if (life.IsCancellationRequested) return;
        Volatile.Write(ref unavailable, reason);
        Log.Error("Web view: " + reason);
        dispatch(() =>
        {
            IsLoading = false;
            OnPageErrorReceived?.Invoke(this, reason);
        });
        KillBrowser();
    }

    private async Task StartAsync()
    {
        var root = options.ProfileRoot ?? BrowserProfiles.DefaultRoot;
        BrowserProfiles.RemoveStale(root);
        var (dir, held) = BrowserProfiles.Create(root);
        var psi = ChromiumLocator.PipeStartInfo(program!, ChromiumLocator.Arguments(dir, viewport.w, viewport.h, AllowAutoPlay,
            hideScrollBars: !ShowVerticalScrollBar && !ShowHorizontalScrollBar, ChromiumLocator.RunningAsRoot()));
        Process started;
        lock (gate)
        {
            profile = dir;
            profileLock = held;
            if (disposed) throw new OperationCanceledException();
            started = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
            process = started;
        }
        Log.Info($"Web view: Chromium started (process {started.Id})");
        // the browser's chatter is not ours to show, but its pipe must not fill
        _ = started.StandardError.BaseStream.CopyToAsync(Stream.Null);

        var c = new DevToolsConnection(started.StandardInput.BaseStream, started.StandardOutput.BaseStream);
        c.EventReceived += OnEvent;
        c.Closed += why => { if (!life.IsCancellationRequested && !disposed) Fail("Chromium closed: " + why); };
        c.Start();
        connection = c;

        JsonObject targets;
        try { targets = await c.SendAsync("Target.getTargets").WaitAsync(options.StartTimeout, life.Token).ConfigureAwait(false); }
        catch (IOException)
        {
            started.WaitForExit(2000);
            throw new InvalidOperationException(started.HasExited ? $"the browser exited (code {started.ExitCode}) before it answered" : "the browser closed its pipe");
        }
        catch (TimeoutException) { throw new TimeoutException("the browser did not answer in time"); }
        var page = targets["targetInfos"]?.AsArray().FirstOrDefault(t => t?["type"]?.GetValue<string>() == "page")?["targetId"]?.GetValue<string>();
        page ??= (await c.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }).ConfigureAwait(false))["targetId"]!.GetValue<string>();
        var attached = await c.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = page, ["flatten"] = true }).ConfigureAwait(false);
        sessionId = attached["sessionId"]!.GetValue<string>();

        await SendAsync("Page.enable").ConfigureAwait(false);
        await SendAsync("Page.setLifecycleEventsEnabled", new JsonObject { ["enabled"] = true }).ConfigureAwait(false);
        await SendAsync("Runtime.enable").ConfigureAwait(false);
        // the page behaves as the focused window it is for the player
        try { await SendAsync("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true }).ConfigureAwait(false); }
        catch (DevToolsException) { }
        await SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BindingName }).ConfigureAwait(false);
        await SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = BridgeScript }).ConfigureAwait(false);
        var tree = await SendAsync("Page.getFrameTree").ConfigureAwait(false);
        mainFrameId = tree["frameTree"]?["frame"]?["id"]?.GetValue<string>();
        await ApplyViewportAsync().ConfigureAwait(false);
    }

    private async Task ApplyViewportAsync()
    {
        if (sessionId is null) return;
        var (w, h) = viewport;
        await SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = w, ["height"] = h, ["deviceScaleFactor"] = 1, ["mobile"] = false,
        }).ConfigureAwait(false);
        if (!ShowVerticalScrollBar && !ShowHorizontalScrollBar)
        {
            try { await SendAsync("Emulation.setScrollbarsHidden", new JsonObject { ["hidden"] = true }).ConfigureAwait(false); }
            catch (DevToolsException) { /* older browsers: the switch at start does it */ }
        }
        await RestartScreencastAsync().ConfigureAwait(false);
    }

    private async Task RestartScreencastAsync()
    {
        if (sessionId is null) return;
        var (w, h) = viewport;
        try { await SendAsync("Page.stopScreencast").ConfigureAwait(false); }
        catch (DevToolsException) { }
        await SendAsync("Page.startScreencast", new JsonObject
        {
            ["format"] = "jpeg", ["quality"] = options.JpegQuality, ["maxWidth"] = w, ["maxHeight"] = h, ["everyNthFrame"] = 1,
        }).ConfigureAwait(false);
    }

    private async Task NavigateAsync(string url, int gen)
    {
        if (gen != CurrentGeneration) return; // a later load replaced it before it began
        Volatile.Write(ref navigatingGeneration, gen);
        var r = await SendAsync("Page.navigate", new JsonObject { ["url"] = url }).ConfigureAwait(false);
        if (r["errorText"]?.GetValue<string>() is { Length: > 0 } error)
        {
            Failed(url, error);
            OpenGate(gen);
        }
    }

    private async Task LoadHtmlAsync(string html, string baseUrl, int gen)
    {
        if (gen != CurrentGeneration) return;
        Volatile.Write(ref navigatingGeneration, gen);
        // The page text is set into a document of the base address, so it runs with that origin.
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        pendingLoad = loaded;
        try
        {
            var r = await SendAsync("Page.navigate", new JsonObject { ["url"] = baseUrl }).ConfigureAwait(false);
            if (r["errorText"]?.GetValue<string>() is { Length: > 0 } error)
            {
                Failed(baseUrl, error);
                return;
            }
            await loaded.Task.WaitAsync(DevToolsConnection.CommandTimeout, life.Token).ConfigureAwait(false);
        }
        finally { pendingLoad = null; }
        var tree = await SendAsync("Page.getFrameTree").ConfigureAwait(false);
        var frameId = tree["frameTree"]?["frame"]?["id"]?.GetValue<string>() ?? mainFrameId;
        await SendAsync("Page.setDocumentContent", new JsonObject { ["frameId"] = frameId, ["html"] = html }).ConfigureAwait(false);
        OpenGate(gen);
        dispatch(() =>
        {
            IsLoading = false;
            OnPageFinished?.Invoke(this, baseUrl);
        });
    }

    private void Failed(string url, string error)
    {
        Log.Warning($"Web view: {url} could not be loaded: {error}");
        dispatch(() =>
        {
            IsLoading = false;
            OnPageErrorReceived?.Invoke(this, error);
        });
    }

    private Task<JsonObject> SendAsync(string method, JsonObject? parameters = null) =>
        (connection ?? throw new InvalidOperationException("the browser is not connected")).SendAsync(method, parameters, sessionId);

    private void OnEvent(string method, JsonObject p, string? session)
    {
        if (session is not null && session != sessionId) return;
        switch (method)
        {
            case "Page.screencastFrame":
                // acked at once, so the browser sends every frame it draws
                connection?.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = p["sessionId"]?.GetValue<int>() ?? 0 }, sessionId);
                var open = Volatile.Read(ref gateGeneration);
                if (open == CurrentGeneration && p["data"]?.GetValue<string>() is { } data)
                {
                    TakeFrame(data, open);
                    WatchForStill(open); // after every frame, the answer to a refresh too: a change may follow it
                }
                break;
            case "Runtime.bindingCalled" when p["name"]?.GetValue<string>() == BindingName:
                Deliver(p["payload"]?.GetValue<string>() ?? "");
                break;
            case "Page.frameRequestedNavigation":
                if (p["url"]?.GetValue<string>() is { } url && WebViewMessage.IsAppMessage(url)) Deliver(url);
                break;
            case "Page.frameNavigated" when p["frame"] is JsonObject f && f["parentId"] is null:
                // from here on, what the top page says belongs to the load that navigated it
                Volatile.Write(ref committedGeneration, Volatile.Read(ref navigatingGeneration));
                break;
            case "Page.lifecycleEvent" when p["name"]?.GetValue<string>() == "firstContentfulPaint"
                                            && p["frameId"]?.GetValue<string>() == mainFrameId && pendingLoad is null:
                OpenGate(Volatile.Read(ref committedGeneration));
                break;
            case "Page.frameStartedLoading" when p["frameId"]?.GetValue<string>() == mainFrameId && pendingLoad is null:
                var started = Url;
                dispatch(() => OnPageStarted?.Invoke(this, started));
                break;
            case "Page.loadEventFired":
                if (pendingLoad is { } pending) { pending.TrySetResult(); break; }
                OpenGate(Volatile.Read(ref committedGeneration));
                dispatch(() =>
                {
                    IsLoading = false;
                    OnPageFinished?.Invoke(this, Url);
                });
                break;
            case "Page.javascriptDialogOpening":
                // nobody can answer a dialog in an off-screen page: accept it so the page goes on
                connection?.Post("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = true }, sessionId);
                break;
            case "Inspector.targetCrashed":
                Failed(Url, "the page crashed");
                break;
        }
    }

    private void Deliver(string raw)
    {
        var message = WebViewMessage.Parse(raw);
        var from = Volatile.Read(ref committedGeneration);
        // a message of a page that a later load is replacing is not that load's
        dispatch(() => { if (!disposed && from == generation) OnMessageReceived?.Invoke(this, message); });
    }

    private void WatchForStill(int gen)
    {
        if (Interlocked.Exchange(ref stillWatch, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                long seen;
                do
                {
                    seen = Interlocked.Read(ref receivedFrames);
                    await Task.Delay(options.StillFrameDelay, life.Token).ConfigureAwait(false);
                } while (seen != Interlocked.Read(ref receivedFrames));
            }
            catch (OperationCanceledException) { return; }
            finally { Volatile.Write(ref stillWatch, 0); }
            if (gen != CurrentGeneration || Volatile.Read(ref gateGeneration) != gen) return;
            // the one frame since the last ask is that ask's answer: the picture drawn is the page's current one
            if (Interlocked.Read(ref receivedFrames) <= Interlocked.Read(ref framesAtRefresh) + 1) return;
            Enqueue(async () =>
            {
                if (gen != CurrentGeneration || Volatile.Read(ref gateGeneration) != gen) return;
                Interlocked.Exchange(ref framesAtRefresh, Interlocked.Read(ref receivedFrames));
                try { await RestartScreencastAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is DevToolsException or InvalidOperationException) { Interlocked.Exchange(ref framesAtRefresh, -1); }
                catch { Interlocked.Exchange(ref framesAtRefresh, -1); throw; }
            });
        });
    }

    private void TakeFrame(string data, int gen)
    {
        Interlocked.Increment(ref receivedFrames);
        long number;
        lock (frameLock)
        {
            if (decoding >= MaxDecoding)
            {
                // every decoder is busy: only the newest waiting frame is worth decoding next
                waitingFrame = (data, 0, gen);
                return;
            }
            decoding++;
            number = ++decodeNumber;
        }
        _ = Task.Run(() =>
        {
            var next = (data, number, gen);
            while (true)
            {
                Decode(next.data, next.number, next.gen);
                lock (frameLock)
                {
                    if (waitingFrame is { } w)
                    {
                        waitingFrame = null;
                        next = (w.data, ++decodeNumber, w.generation);
                        continue;
                    }
                    decoding--;
                    return;
                }
            }
        });
    }

    private void Decode(string base64, long number, int gen)
    {
        Texture? decoded = null;
        try
        {
            if (!ImageDecoder.TryDecodeBase64(base64, out decoded, out var error) || decoded is null)
            {
                Log.Warning("Web view: a page frame could not be decoded: " + error);
                decoded = null;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Web view: a page frame could not be decoded: " + e.Message);
            decoded = null;
        }
        // every number is handed on, decoded or not, so the frames after it are not held up
        dispatch(() => Arrived(number, gen, decoded));
    }

    // Decoded frames are drawn in the order they were sent: one that finishes early waits for those before it.
    private void Arrived(long number, int gen, Texture? decoded)
    {
        if (number <= shownFrame) { decoded?.Dispose(); return; }
        decodedFrames[number] = (gen, decoded);
        // no more than MaxDecoding frames are ever ahead of the one drawn: more means one went missing
        if (decodedFrames.Count > MaxDecoding) shownFrame = decodedFrames.Keys.Min() - 1;
        while (decodedFrames.Remove(shownFrame + 1, out var next))
        {
            shownFrame++;
            Show(next.gen, next.image);
        }
    }

    private void Show(int gen, Texture? decoded)
    {
        if (decoded is null) return;
        if (disposed || gen != generation) { decoded.Dispose(); return; }
        framesShown++;
        if (texture is { IsDisposed: false } t && t.Width == decoded.Width && t.Height == decoded.Height)
        {
            Buffer.BlockCopy(decoded.Pixels, 0, t.Pixels, 0, t.Pixels.Length);
            t.MarkChanged();
            decoded.Dispose();
        }
        else
        {
            var old = texture;
            decoded.Name = "web view";
            texture = decoded;
            old?.Dispose();
        }
        textureGeneration = gen;
        FrameReceived?.Invoke(this);
    }

    private void OnProcessExit(object? sender, EventArgs e) => KillBrowser();

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e) => KillBrowser();

    private void KillBrowser()
    {
        Process? p;
        string? dir;
        FileStream? held;
        lock (gate)
        {
            p = process;
            dir = profile;
            held = profileLock;
            process = null;
            profile = null;
            profileLock = null;
        }
        sessionId = null;
        if (p is not null)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
            p.Dispose();
        }
        if (dir is not null) BrowserProfiles.Delete(dir, held);
        else held?.Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        life.Cancel();
        work.Writer.TryComplete();
        var c = connection;
        connection = null;
        KillBrowser();
        if (c is not null)
        {
            try { c.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3)); }
            catch (AggregateException) { }
        }
        texture?.Dispose();
        texture = null;
        foreach (var (_, image) in decodedFrames.Values) image?.Dispose();
        decodedFrames.Clear();
        OnMessageReceived = null;
        OnPageStarted = null;
        OnPageFinished = null;
        OnPageErrorReceived = null;
    }
}
