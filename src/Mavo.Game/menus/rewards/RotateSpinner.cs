using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>
/// The turning reward wheel. A spin starts when a video watched for the wheel has ended: the wheel
/// turns at 90 degrees a second for 3 to 9 whole seconds, then eases to rest at 300 degrees, and
/// the spin is booked.
/// </summary>
public class RotateSpinner : Behaviour
{
    public readonly int[] rotates = [60, 120, 180, 240, 300, 360];

    /// <summary>Which resting angle the wheel settles on: 300 degrees.</summary>
    public static int rotateIndex = 4;

    public static RotateSpinner? instance;

    public SpinnerManager sm = null!;
    public SpinnerWheel wheel = null!;
    public GameObject FailedPanel = null!;

    /// <summary>Turning speed factor: frame time × 60 × speed degrees a frame, 90 degrees a second.</summary>
    public float speed = 1.5f;

    /// <summary>The length of the current spin in whole seconds.</summary>
    public int randomIndex;

    public bool isSpin;

    /// <summary>The wheel is easing to its resting angle.</summary>
    public bool final;

    private string _receipt = "";

    protected override void Awake()
    {
        instance = this;
        if (AdCallerScript.instance is { } adverts) FailedPanel = adverts.FailedPanel;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The spin button: clears any offer's mark, then asks for the video. With no spin left it does nothing.</summary>
    public void SpinButton()
    {
        if (isSpin || sm.Spins <= 0) return;
        offersScript.ClearMarks();
        AdCallerScript.instance?.UserOptToWatchAd();
    }

    /// <summary>A video watched for the wheel has ended with <paramref name="receipt"/>: the wheel turns.</summary>
    public void StartSpinner(string receipt)
    {
        if (isSpin || sm.Spins <= 0) return;
        _receipt = receipt;
        isSpin = true;
        // Every spin turns freely; the easing to rest belongs to its end.
        final = false;
        randomIndex = Random.Range(3, 10);
        Invoke(nameof(StopSpin), randomIndex);
        sm.SpinVideoButton.interactable = false;
    }

    protected override void Update()
    {
        if (isSpin) wheel.Rotate(Time.deltaTime * 60f * speed);
        if (final) wheel.localZ = Mathf.Lerp(wheel.localZ, rotates[rotateIndex], Time.deltaTime);
    }

    private void StopSpin()
    {
        isSpin = false;
        final = true;
        sm.RewardPlayer(_receipt);
    }
}
