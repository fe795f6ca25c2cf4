using Mavo.Engine;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mavo.Testing.Engine;

/// <summary>Keeps the debug log's lines while it lives, so a test can tell a flow that logged a failure.</summary>
public sealed class DebugLogRecorder : ILogger, IDisposable
{
    private readonly List<string> _lines = new();

    public DebugLogRecorder() => Debug.UseLogger(this);

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines) _lines.Add(formatter(state, exception));
    }

    public bool IsEnabled(LogLevel logLevel) => true;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public void Dispose() => Debug.UseLogger(NullLogger.Instance);
}
