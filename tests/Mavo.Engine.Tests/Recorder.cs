/*
 * Gives tests behaviours that write down what the engine calls and when. Recorder logs lifecycle
 * steps and timed calls to one static list, so the order across several objects can be checked,
 * while Caller keeps a list per instance and logs calls alone. Times come from the engine clock,
 * with at most three decimals.
 */
using System.Collections;
using Mavo.Engine;

namespace Mavo.Engine.Tests;

/// <summary>A behaviour that writes every lifecycle step and call into a shared log.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all instances and not cleared here, so a test has to clear it before relying on
    /// its contents.
    /// </summary>
    public static readonly List<string> Log = new();

    public string tag = "";

    private void Note(string what) => Log.Add($"{(tag.Length > 0 ? tag : name)}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public void Ping() => Log.Add($"Ping@{Time.timeAsDouble:0.###}");

    public void Pong() => Log.Add($"Pong@{Time.timeAsDouble:0.###}");

    /// <summary>
    /// Logs step0 as soon as it first runs, then one entry after each wait. With no waits it logs
    /// step0 and ends.
    /// </summary>
    public IEnumerator Steps(params float[] waits)
    {
        Log.Add($"step0@{Time.timeAsDouble:0.###}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return new WaitForSeconds(waits[i]);
            Log.Add($"step{i + 1}@{Time.timeAsDouble:0.###}");
        }
    }
}

/// <summary>Records only calls (no lifecycle noise).</summary>
public sealed class Caller : Behaviour
{
    public readonly List<string> calls = new();

    public void Ping() => calls.Add("Ping@" + Time.timeAsDouble.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

    public void Pong() => calls.Add("Pong");
}
