/*
 * Runs an iterator step by step, keeping nested iterators on a stack so that the innermost runs
 * first. Advance moves it to its next wait and records what it waits for, and Ready tells whether
 * that wait is over. Advance itself does not check the wait, so Ready has to be asked first.
 */
using System.Collections;

namespace Mavo.Engine;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal int resumeFrame;
    internal Func<bool>? until;
    internal Coroutine? waitingFor;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isDone { get; private set; }

    /// <summary>
    /// Gives a routine that is done from the start; another routine that yields it carries on at
    /// once.
    /// </summary>
    internal static Coroutine Finished(Behaviour owner)
    {
        var co = new Coroutine(owner, Enumerable.Empty<object>().GetEnumerator());
        co.Stop();
        return co;
    }

    internal void Stop()
    {
        isDone = true;
        stack.Clear();
    }

    internal bool Ready(double now, int frame)
    {
        if (isDone) return false;
        if (frame < resumeFrame || now + Scheduler.Epsilon < resumeAt) return false;
        if (waitingFor != null && !waitingFor.isDone) return false;
        // The condition is asked last, so it is not called before the frame and time limits have
        // passed.
        return until == null || until();
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance(double now, int frame)
    {
        waitingFor = null;
        until = null;
        resumeAt = 0;
        resumeFrame = 0;
        while (!isDone && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            // The routine may have stopped itself inside MoveNext, and then its yielded value must
            // not start a new wait.
            if (isDone) return;
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    // Yielding 0.5 seconds at time 2.0 in frame 120 gives resumeAt 2.5 and
                    // resumeFrame 121, so even a wait of zero seconds lasts until the next frame.
                    resumeAt = now + wait.seconds;
                    resumeFrame = frame + 1;
                    return;
                case WaitUntil wait:
                    if (wait.condition()) continue;
                    until = wait.condition;
                    resumeFrame = frame + 1;
                    return;
                case Coroutine other:
                    if (other.isDone) continue;
                    // No resumeFrame is set, so this routine may go on in the same frame in which
                    // the other ends.
                    waitingFor = other;
                    return;
                default:
                    resumeFrame = frame + 1;
                    return;
            }
        }
        isDone = true;
    }
}
