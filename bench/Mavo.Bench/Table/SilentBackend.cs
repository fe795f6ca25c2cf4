using System.Reflection;
using Mavo.Game.Platform;

namespace Mavo.Bench.Table;

/// <summary>A backend that takes every request and never answers: frames are measured without backend traffic.</summary>
public class SilentBackend : DispatchProxy
{
    public static IBackend Create() => Create<IBackend, SilentBackend>();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        targetMethod?.ReturnType == typeof(bool) ? false : null;
}
