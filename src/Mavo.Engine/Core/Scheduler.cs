/*
 * Keeps two lists for behaviours, delayed calls and running routines, and works through both in
 * RunDue, which gets the clock time and frame number from its caller. Cancelling or stopping only
 * marks an entry; RunDue skips marked entries and removes them at the end of its pass. Work added
 * during a pass is therefore not picked up until a later one.
 */
using System.Collections;

namespace Mavo.Engine;

/// <summary>Delayed calls by name and routines, all read off the engine clock.</summary>
internal static class Scheduler
{
    /// <summary>Float seconds from behaviours meet double clock time: a call due at 4 s fires at 3.9999999 s.</summary>
    internal const double Epsilon = 1e-6;

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Method;
        public double Due;
        /// <summary>
        /// Seconds between firings; zero or less means the call fires once.
        /// </summary>
        public double Repeat;
        /// <summary>
        /// Breaks ties between equal due times, because List.Sort does not keep equal items in
        /// order.
        /// </summary>
        public long Order;
        public bool Cancelled;
    }

    private static readonly List<DelayedCall> Calls = new();
    private static readonly List<Coroutine> Routines = new();
    private static long _order;

    internal static void Clear()
    {
        Calls.Clear();
        Routines.Clear();
        _order = 0;
    }

    internal static void AddCall(Behaviour owner, string name, Action method, float delay, float repeat)
    {
        // A behaviour already on its way out gets no new calls.
        if (owner.destroyed || owner.destroyQueued) return;
        Calls.Add(new DelayedCall
        {
            Owner = owner, Name = name, Method = method,
            Due = EngineLoop.Now + Math.Max(0, delay), Repeat = repeat, Order = _order++,
        });
    }

    internal static void CancelCalls(Behaviour owner, string? name)
    {
        // Flagging instead of removing also stops a call that RunDue has already put in its due
        // list.
        foreach (var call in Calls)
            if (call.Owner == owner && (name == null || call.Name == name)) call.Cancelled = true;
    }

    internal static bool HasCalls(Behaviour owner, string? name)
    {
        foreach (var call in Calls)
            if (!call.Cancelled && call.Owner == owner && (name == null || call.Name == name)) return true;
        return false;
    }

    internal static Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        Routines.Add(co);
        // The first step runs at once, inside this call, not at the next RunDue.
        co.Advance(EngineLoop.Now, EngineLoop.FrameCount);
        return co;
    }

    internal static void StopRoutines(Behaviour owner)
    {
        foreach (var co in Routines)
            if (co.owner == owner) co.Stop();
    }

    /// <summary>Forgets everything of a destroyed behaviour.</summary>
    internal static void Forget(Behaviour owner)
    {
        CancelCalls(owner, null);
        StopRoutines(owner);
    }

    /// <summary>Runs the calls that were due when this phase began (in due order), then resumes waiting routines.</summary>
    private static readonly List<DelayedCall> Due = new();

    internal static void RunDue(double now, int frame)
    {
        // The list is shared between passes, so a call run from here must not enter RunDue again.
        var due = Due;
        due.Clear();
        foreach (var call in Calls)
            if (!call.Cancelled && call.Due <= now + Epsilon) due.Add(call);
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var call in due)
        {
            // An earlier call in this pass may have cancelled this one or destroyed its owner.
            if (call.Cancelled || call.Owner.destroyed) continue;
            // Rescheduling comes before the method runs, so the method can still cancel itself.
            // Counting from the old due time avoids drift: due at 1.0 with repeat 0.5, run at 1.2,
            // is next due at 1.5.
            if (call.Repeat > 0) call.Due += call.Repeat;
            else call.Cancelled = true;
            EngineLoop.Guard(call.Method, call.Owner);
        }
        due.Clear();
        if (Calls.Count > 0) Calls.RemoveAll(c => c.Cancelled || c.Owner.destroyed);

        // The count is fixed first, so routines started during the loop are not resumed in the
        // same pass.
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = Routines[i];
            if (!co.Ready(now, frame)) continue;
            EngineLoop.Guard(() => co.Advance(now, frame), co.owner, onFailure: co.Stop);
        }
        if (count > 0) Routines.RemoveAll(co => co.isDone);
    }
}
