using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table.Rules;

namespace Mavo.Game.Accounts;

/// <summary>Phone-number verification of the sign-in controller: send a code to the number, check the code typed.</summary>
public partial class AccountAuthenticator
{
    public const uint VerificationTimeoutMs = 60000;

    public static readonly Phrase CodeSent = new("Verification code was successfully sent via SMS", "Seu código para verificarção foi enviado pelo sms");
    public static readonly Phrase NumberVerified = new(
        Palette.Tinted("Your Number is verified! Apply Now", Palette.Success), Palette.Tinted("Seu número foi verificado! Aplique agora", Palette.Success));
    public static readonly string CodeIncorrect = Palette.Tinted("Verification Code is incorrect", Palette.Alert);
    public static readonly Phrase CodeEnded = new(
        Palette.Tinted("This code has ended; send a new one", Palette.Alert), Palette.Tinted("Este código terminou; envie um novo", Palette.Alert));

    /// <summary>The number has been verified in this run of the app (and not edited since).</summary>
    public static bool numberVerified;

    public Dropdown countryCode = null!;
    public InputField verificationCode = null!;
    public Text Verified = null!;
    public Button verifyBtn = null!;

    /// <summary>The form's number field and apply button; the form that hosts the verification binds them.</summary>
    public InputField? number;
    public Button? applyBtn;

    public string phoneNumber = "";
    public string verificationId = "";

    private static IPhoneVerification? Phone => GameServices.HasPhone ? GameServices.Phone : null;

    private void FindPhoneForm()
    {
        countryCode = GameScreenPaths.PhoneCountry.In(this);
        verificationCode = GameScreenPaths.PhoneCode.In(this);
        Verified = GameScreenPaths.PhoneVerified.In(this);
        verifyBtn = GameScreenPaths.PhoneVerifyButton.In(this);
        number = GameScreenPaths.PhoneNumber.In(this);
        applyBtn = GameScreenPaths.ApplyButton.In(this);
        number.onValueChanged.AddListener(OnNumberEdited);
    }

    public void verifyPhoneNumber()
    {
        Verified.text = " ";
        Verified.gameObject.SetActive(true);
        phoneNumber = FullNumber();
        var sentTo = phoneNumber;
        if (Phone is not { } phone) return;
        // The service calls back on its own thread: every callback is handed to the main thread first.
        phone.VerifyPhoneNumber(sentTo, VerificationTimeoutMs, null, new PhoneVerificationCallbacks(
            () => MainThread.Post(() => OnVerified(sentTo)),
            error => MainThread.Post(() => Debug.Log("Phone verification failed: " + error)),
            (id, _) => MainThread.Post(() =>
            {
                verificationId = id;
                Verified.text = CodeSent.In(Portuguese);
            })));
    }

    public void verifyYourelf()
    {
        phoneNumber = FullNumber();
        if (Phone is not { } phone) return;
        _ = SignInWithCodeAsync(phone, phone.CredentialFrom(verificationId, verificationCode.text.Trim()));
    }

    /// <summary>The service's task ends off the main thread; its outcome is handed over before it touches the form.</summary>
    private async Task SignInWithCodeAsync(IPhoneVerification phone, PhoneCredential credential)
    {
        string? verified = null;
        Exception? fault = null;
        try
        {
            verified = await phone.SignInWithCredential(credential).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            fault = e;
        }
        MainThread.Post(() =>
        {
            if (fault is null)
            {
                OnVerified(verified!);
                return;
            }
            Verified.gameObject.SetActive(true);
            Verified.text = fault is PhoneVerificationException { Code: "PhoneCodeExpired" or "PhoneCodeLocked" } ? CodeEnded.In(Portuguese) : CodeIncorrect;
        });
    }

    /// <summary>The success steps; the number written back is the one the code went to, whatever the field holds now.</summary>
    private void OnVerified(string verifiedNumber)
    {
        Verified.text = NumberVerified.In(Portuguese);
        numberVerified = true;
        verifyBtn.interactable = false;
        phoneNumber = verifiedNumber;
        if (number != null) number.text = verifiedNumber;
        if (applyBtn != null)
        {
            applyBtn.interactable = true;
            if (applyBtn.GetComponent<Animator>() is { } animator) animator.enabled = true;
        }
    }

    /// <summary>The form left this panel: only a verification that still holds keeps its line.</summary>
    public void ForgetPhoneMessage() => Verified.text = numberVerified ? NumberVerified.In(Portuguese) : " ";

    /// <summary>A number changed after its verification is no longer the verified one.</summary>
    private void OnNumberEdited(string text)
    {
        if (!numberVerified || text == phoneNumber) return;
        numberVerified = false;
        verifyBtn.interactable = true;
        if (applyBtn != null) applyBtn.interactable = false;
    }

    private string FullNumber() => PhoneCodes.FullNumber(countryCode.value, number?.text ?? "");
}
