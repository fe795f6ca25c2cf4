/*
 * Static front for one replaceable PrefsStore: each call goes to the current Store, whose rules on
 * protected keys, defaults and saving apply. Until Use is called, values live only in memory.
 */
namespace Mavo.Engine;

/// <summary>The app's preference store (an in-memory one until the host opens the profile's).</summary>
public static class Prefs
{
    public static PrefsStore Store { get; private set; } = PrefsStore.InMemory(Array.Empty<string>());

    /// <summary>
    /// Values in the previous store are not carried over; null throws and leaves Store unchanged.
    /// </summary>
    public static void Use(PrefsStore store) => Store = store ?? throw new ArgumentNullException(nameof(store));

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
