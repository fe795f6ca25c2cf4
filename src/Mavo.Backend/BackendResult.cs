namespace Mavo.Backend;

/// <summary>An expected failure: a named code the client shows, a message and the HTTP status it maps to.</summary>
public sealed record BackendError(string Code, string Message, int Status)
{
    /// <summary>The message for a player whose game speaks Portuguese; null where only developers and operators read it.</summary>
    public string? PortugueseMessage { get; init; }

    public string MessageIn(bool portuguese) => portuguese && PortugueseMessage is { } pt ? pt : Message;
}

/// <summary>Nothing to return.</summary>
public readonly record struct Unit
{
    public static readonly Unit Value = default;
}

/// <summary>A success value or a <see cref="BackendError"/>; expected failures never throw.</summary>
public readonly struct BackendResult<T>
{
    private readonly T? _value;

    private BackendResult(T? value, BackendError? error)
    {
        _value = value;
        Error = error;
    }

    public BackendError? Error { get; }

    public bool IsSuccess => Error is null;

    public T Value => Error is null ? _value! : throw new InvalidOperationException($"The call failed with {Error.Code}.");

    public static BackendResult<T> Success(T value) => new(value, null);

    public static BackendResult<T> Failure(BackendError error) => new(default, error);

    public static implicit operator BackendResult<T>(T value) => Success(value);

    public static implicit operator BackendResult<T>(BackendError error) => Failure(error);

    public BackendResult<TOther> Map<TOther>(Func<T, TOther> map) =>
        Error is null ? BackendResult<TOther>.Success(map(_value!)) : BackendResult<TOther>.Failure(Error);

    public override string ToString() => Error is null ? $"Success({_value})" : $"Failure({Error.Code})";
}
