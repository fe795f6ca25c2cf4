using Mavo.Tables;
using System.Collections;
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;

namespace Mavo.Game.Table;

/// <summary>The reveal number: flickers through random numbers until the turn clock allows the drawn one.</summary>
public class NumberAnim : Behaviour
{
    /// <summary>The drawn number may be revealed.</summary>
    public static bool draw;

    /// <summary>The last random value shown.</summary>
    public int rand;

    private Text NumberText = null!;

    protected override void Awake() => NumberText = GetComponent<Text>()!;

    protected override void OnEnable()
    {
        draw = false;
        StartCoroutine(Spin());
    }

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator Spin()
    {
        while (!draw)
        {
            rand = Random.Range(1, 37);
            yield return new WaitForSeconds(Random.Range(0.1f, 0.5f));
            NumberText.text = rand.ToString(CultureInfo.InvariantCulture);
        }
        if (GameServices.HasRooms && GameServices.Rooms.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.DN, out var dn) == true)
            NumberText.text = Convert.ToString(dn, CultureInfo.InvariantCulture) ?? "";
    }
}
