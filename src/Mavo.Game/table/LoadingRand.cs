/*
 * Fills the child texts with distinct numbers from 1 to 36, redrawn on a repeating timer that runs
 * only while the component is enabled.
 */
using System.Globalization;
using Mavo.Engine;

namespace Mavo.Game.Table;

/// <summary>Four changing random numbers on the loading panel while the player waits.</summary>
public class LoadingRand : Behaviour
{
    public const float Interval = 1.35f;

    public Text[] numbers = [];

    private readonly List<int> pool = new();

    protected override void Awake()
    {
        numbers = Enumerable.Range(0, transform.gameObject.childCount)
            .Select(i => gameObject.GetChild(i).GetComponent<Text>())
            .OfType<Text>()
            .ToArray();
    }

    protected override void OnEnable() => InvokeRepeating(nameof(Refresh), 0f, Interval);

    /// <summary>
    /// Without this, each later enable would add another repeating timer.
    /// </summary>
    protected override void OnDisable() => CancelInvoke(nameof(Refresh));

    public void Refresh()
    {
        pool.Clear();
        pool.AddRange(Enumerable.Range(1, 36));
        foreach (var text in numbers)
        {
            var at = Random.Range(0, pool.Count);
            text.text = pool[at].ToString(CultureInfo.InvariantCulture);
            // Taking the number out prevents repeats within one refresh, so the pool must hold at
            // least as many numbers as there are texts.
            pool.RemoveAt(at);
        }
    }
}
