/*
 * Stands in front of an IBackend so that tests can tell when the game has no request waiting and
 * what it has asked for. Wrap builds the proxy; calls on it arrive in Invoke, which swaps the two
 * callbacks for wrappers that lower InFlight and then forwards the call to the real client. Calls
 * without exactly two Action callbacks pass through uncounted and unrecorded.
 */
using System.Reflection;
using Mavo.Game.Platform;

namespace Mavo.Game.Tests.Table;

/// <summary>
/// Wraps the game's backend client to count requests in flight (a request ends when one of its
/// callbacks has run on the main thread) and to record which operations were sent.
/// </summary>
public class CountingBackend : DispatchProxy
{
    private IBackend _inner = null!;

    /// <summary>
    /// A field rather than a property because Interlocked needs a reference to it.
    /// </summary>
    public int InFlight;

    public List<string> Sent { get; } = new();

    /// <summary>The requests sent, with the operation's name (calls that take no request are left out).</summary>
    public List<(string Operation, object Request)> Requests { get; } = new();

    public static (IBackend Client, CountingBackend Counter) Wrap(IBackend inner)
    {
        var proxy = Create<IBackend, CountingBackend>();
        // The generated proxy implements IBackend and derives from CountingBackend, so one object
        // serves as both results; the cast goes through object because the two types are unrelated
        // at compile time.
        var counter = (CountingBackend)(object)proxy;
        counter._inner = inner;
        return (proxy, counter);
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var parameters = method.GetParameters();
        var callbacks = parameters.Where(p => p.ParameterType.IsGenericType && p.ParameterType.GetGenericTypeDefinition() == typeof(Action<>)).ToList();
        if (callbacks.Count == 2 && args != null)
        {
            // Counted before the call is forwarded, since a callback might run during the call
            // itself.
            Interlocked.Increment(ref InFlight);
            lock (Sent)
            {
                Sent.Add(method.Name);
                if (args.Length > 0 && args[0] is { } request && request is not Delegate) Requests.Add((method.Name, request));
            }
            // Shared by both wrappers, so success and failure together lower the count once.
            var done = 0;
            foreach (var p in callbacks)
                args[p.Position] = Wrap((Delegate)args[p.Position]!, () =>
                {
                    if (Interlocked.Exchange(ref done, 1) == 0) Interlocked.Decrement(ref InFlight);
                });
        }
        try
        {
            return method.Invoke(_inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the client throws; the inner exception is rethrown so callers
            // see the type they would get without the proxy.
            throw e.InnerException;
        }
    }

    private static Delegate Wrap(Delegate callback, Action finished)
    {
        // The callback must not be null. Its argument type is known only at run time, hence the
        // generic method built by reflection.
        var argType = callback.GetType().GetGenericArguments()[0];
        var wrapper = typeof(CountingBackend).GetMethod(nameof(Wrapped), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(argType);
        return (Delegate)wrapper.Invoke(null, [callback, finished])!;
    }

    private static Action<T> Wrapped<T>(Action<T> callback, Action finished) => value =>
    {
        try
        {
            callback(value);
        }
        finally
        {
            // Runs after the callback, even if it throws. A request sent from inside the callback
            // is therefore counted before this one ends, and InFlight does not touch zero between
            // the two.
            finished();
        }
    };
}
