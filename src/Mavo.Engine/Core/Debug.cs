/*
 * Passes messages from the engine to one shared logger, which discards them until UseLogger
 * supplies a real one.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mavo.Engine;

/// <summary>The debug log over Microsoft.Extensions.Logging; lines carry no user-facing meaning.</summary>
public static class Debug
{
    private static ILogger _logger = NullLogger.Instance;

    public static void UseLogger(ILogger logger) => _logger = logger ?? NullLogger.Instance;

    /// <summary>
    /// The text is passed as an argument and not as the template, so braces inside it are not read
    /// as placeholders.
    /// </summary>
    public static void Log(object? message) => _logger.LogInformation("{Message}", message);

    public static void LogWarning(object? message) => _logger.LogWarning("{Message}", message);

    public static void LogError(object? message) => _logger.LogError("{Message}", message);

    public static void LogException(Exception exception, Object? context = null) =>
        _logger.LogError(exception, "Unhandled in {Context}", context?.ToString() ?? "engine");
}
