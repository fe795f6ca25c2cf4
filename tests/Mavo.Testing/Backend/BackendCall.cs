using Mavo.Engine;
using Mavo.Protocol.Backend;

namespace Mavo.Testing.Backend;

/// <summary>Waits for one IBackend call by running the main thread's queue, as the frame loop would.</summary>
public static class BackendCall
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The call's answer: a value, or the failure. Fails the test when neither comes within <see cref="Patience"/>.</summary>
    public static async Task<Answer<T>> RunAsync<T>(Action<Action<T>, Action<ApiError>> start)
    {
        Answer<T>? answer = null;
        var callbackThread = -1;
        start(value => { answer = new Answer<T>(value, null); callbackThread = Environment.CurrentManagedThreadId; },
              error => { answer = new Answer<T>(default, error); callbackThread = Environment.CurrentManagedThreadId; });
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (answer is null)
        {
            if (waited.Elapsed > Patience) throw new TimeoutException("The backend call never called back.");
            await Task.Delay(1);
            MainThread.RunPending();
        }
        return answer with { CallbackThread = callbackThread };
    }

    /// <summary>The value of a call that must succeed.</summary>
    public static async Task<T> OkAsync<T>(Action<Action<T>, Action<ApiError>> start)
    {
        var answer = await RunAsync(start);
        if (answer.Error is { } error) throw new InvalidOperationException($"Expected success, got {error.Code} ({error.Status}): {error.Message}");
        return answer.Value!;
    }

    /// <summary>The failure of a call that must fail.</summary>
    public static async Task<ApiError> FailsAsync<T>(Action<Action<T>, Action<ApiError>> start)
    {
        var answer = await RunAsync(start);
        return answer.Error ?? throw new InvalidOperationException("Expected a failure, the call succeeded.");
    }
}

public sealed record Answer<T>(T? Value, ApiError? Error)
{
    /// <summary>The managed thread that ran the callback: the one that ran the main thread's queue.</summary>
    public int CallbackThread { get; init; } = -1;
}
