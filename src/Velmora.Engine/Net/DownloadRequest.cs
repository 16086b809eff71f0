using Velmora.Engine.Rendering;

namespace Velmora.Engine.Net;

/// <summary>
/// One image download in flight. Yield it from a routine (<c>yield return request;</c>) to wait for it;
/// the routine resumes on the frame thread in the first frame after the download and the decode ended.
/// </summary>
public sealed class DownloadRequest : WaitInstruction
{
    private readonly CancellationTokenSource cancel;

    private Task task = System.Threading.Tasks.Task.CompletedTask;

    internal DownloadRequest(string url, CancellationTokenSource cancel)
    {
        Url = url;
        this.cancel = cancel;
    }

    internal void Start(Func<DownloadRequest, Task> run) => task = System.Threading.Tasks.Task.Run(() => run(this));

    public string Url { get; }

    /// <summary>Completes (never faults) once the request has its texture or its error.</summary>
    public Task Task => task;

    public bool IsDone => Task.IsCompleted;

    /// <summary>The decoded image; null until done, and on any failure.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>Why it failed: the network error, the HTTP status line or the decode error; null on success.</summary>
    public string? Error { get; internal set; }

    /// <summary>The HTTP status code; 0 when no response came (network error, timeout, cancel).</summary>
    public long ResponseCode { get; internal set; }

    /// <summary>True when a response came but carried an error status.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    public bool Succeeded => IsDone && Texture is not null && Error is null;

    /// <summary>Abandons the download; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        AbortRequested = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal volatile bool AbortRequested;

    internal override bool Tick(float deltaTime) => Task.IsCompleted;
}
