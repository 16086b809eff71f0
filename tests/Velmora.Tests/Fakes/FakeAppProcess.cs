/*
 * Stands in for the process control of the app: quits and moves to the background are only
 * counted, and nothing exits.
 */
using Velmora.Engine.Device;

namespace Velmora.Tests.Fakes;

public sealed class FakeAppProcess : IAppProcess
{
    public bool QuitRequested => Quits > 0;
    public int Quits { get; private set; }
    public int Backgrounded { get; private set; }
    public event Action? Quitting;

    public void Quit(int exitCode = 0)
    {
        // The post-increment compares the count from before this call, so Quitting is raised on
        // the first quit only; a second call just takes Quits from 1 to 2.
        if (Quits++ == 0) Quitting?.Invoke();
    }

    public void MoveToBackground() => Backgrounded++;
}
