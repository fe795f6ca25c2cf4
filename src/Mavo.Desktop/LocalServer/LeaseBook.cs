namespace Mavo.Desktop.LocalServer;

/// <summary>
/// The windows that use the shared local server: each holds a lease it renews; a window that stops
/// renewing (it crashed, or the machine slept) counts as gone once its lease runs out. The server is
/// unused when no lease has been held for the linger time since it opened or the last window left.
/// </summary>
public sealed class LeaseBook(TimeSpan leaseLength, TimeSpan linger)
{
    /// <summary>More windows than anyone opens on one machine; a flood of made-up ids stops here.</summary>
    public const int MaxLeases = 256;

    readonly Dictionary<string, DateTimeOffset> expiries = new(StringComparer.Ordinal);
    readonly Lock gate = new();
    DateTimeOffset lastHeld = DateTimeOffset.MaxValue;

    /// <summary>The server answers from now on: the window that started it gets the linger time to come.</summary>
    public void Open(DateTimeOffset now)
    {
        lock (gate) lastHeld = now;
    }

    /// <summary>Windows name themselves with 32 hexadecimal digits.</summary>
    public static bool IsWindowId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    /// <summary>Takes or renews the lease of window <paramref name="id"/>; false when the book is full.</summary>
    public bool Renew(string id, DateTimeOffset now)
    {
        lock (gate)
        {
            Sweep(now);
            if (!expiries.ContainsKey(id) && expiries.Count >= MaxLeases) return false;
            expiries[id] = now + leaseLength;
            lastHeld = now;
            return true;
        }
    }

    /// <summary>The window has left.</summary>
    public void Release(string id, DateTimeOffset now)
    {
        lock (gate)
        {
            Sweep(now);
            if (expiries.Remove(id)) lastHeld = now;
        }
    }

    public int Held(DateTimeOffset now)
    {
        lock (gate)
        {
            Sweep(now);
            return expiries.Count;
        }
    }

    /// <summary>No window has held a lease for the linger time.</summary>
    public bool IsUnused(DateTimeOffset now)
    {
        lock (gate)
        {
            Sweep(now);
            return expiries.Count == 0 && now - lastHeld >= linger;
        }
    }

    void Sweep(DateTimeOffset now)
    {
        List<string>? lapsed = null;
        foreach (var (id, expiry) in expiries)
            if (expiry <= now) (lapsed ??= []).Add(id);
        if (lapsed is null) return;
        foreach (var id in lapsed)
        {
            // A lapsed lease was held until it ran out, not until the sweep noticed.
            if (expiries[id] > lastHeld) lastHeld = expiries[id];
            expiries.Remove(id);
        }
    }
}
