using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A routine that runs in steps across frames: a C# iterator that yields null (next frame), a
/// <see cref="WaitInstruction"/>, another <see cref="FrameRoutine"/> (wait for it to end) or a nested
/// iterator (run it to its end first). Started on a component and stopped with it.
/// </summary>
public sealed class FrameRoutine
{
    private readonly Stack<IEnumerator> stack = new();
    private WaitInstruction? wait;
    private FrameRoutine? awaited;
    private long yieldedFrame = -1;
    private IEnumerator? moving; // the iterator inside MoveNext right now
    private List<IEnumerator>? disposeAfterMove; // stopped from inside: the outer iterators, innermost first

    internal FrameRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once when the routine ends, by finishing, by an exception or by being stopped.</summary>
    public event Action<FrameRoutine>? Ended;

    public void Stop() => Finish();

    /// <summary>Runs the routine until it yields; called at start and then once per frame.</summary>
    internal void Step(float deltaTime, bool firstStep)
    {
        if (!IsRunning) return;
        if (!firstStep)
        {
            if (yieldedFrame == Time.FrameCount) return; // yielded earlier in this frame
            if (wait != null)
            {
                bool ready;
                try { ready = wait.Tick(deltaTime); }
                catch (Exception e) { Log.Exception(e); Finish(); return; }
                if (!ready) return;
                wait = null;
            }
            else if (awaited != null)
            {
                if (awaited.IsRunning) return;
                awaited = null;
            }
        }
        Advance();
    }

    private void Advance()
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            moving = top;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                moving = null;
                Log.Exception(e);
                Finish();
                return;
            }
            finally { moving = null; }
            if (!IsRunning)
            {
                // stopped from inside its own step: now that it has yielded, its finally blocks run
                DisposeQuietly(top);
                if (disposeAfterMove is { } outer)
                {
                    disposeAfterMove = null;
                    foreach (var iterator in outer) DisposeQuietly(iterator);
                }
                return;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            yieldedFrame = Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitInstruction instruction:
                    wait = instruction;
                    return;
                case FrameRoutine other:
                    if (!other.IsRunning) continue;
                    awaited = other;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Task task:
                    wait = Wait.For(task);
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        if (stack.Count == 0) Finish();
    }

    private void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // the iterators' finally blocks (and using statements) run, innermost first; when the
        // routine stops itself, that waits until the running iterator has yielded
        var selfStop = moving is not null;
        while (stack.Count > 0)
        {
            var iterator = stack.Pop();
            if (ReferenceEquals(iterator, moving)) continue;
            if (selfStop) (disposeAfterMove ??= []).Add(iterator);
            else DisposeQuietly(iterator);
        }
        wait = null;
        awaited = null;
        Owner.ForgetRoutine(this);
        try { Ended?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void DisposeQuietly(IEnumerator iterator)
    {
        if (iterator is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
