using Mavo.Engine;

namespace Mavo.Game.Accounts;

/// <summary>
/// The eye button beside a password field: shows the password in clear in a label over the field
/// (the field then holds one blank) and hides it again.
/// </summary>
public class SeePassword : Behaviour
{
    public InputField passwordField = null!;
    public Image SeeButton = null!;
    public Sprite SeeImage = null!;
    public Sprite HideImage = null!;
    public Text ShowPassword = null!;

    protected override void Awake() => SeeButton.sprite = SeeImage;

    public void See()
    {
        if (SeeButton.sprite == SeeImage)
        {
            SeeButton.sprite = HideImage;
            ShowPassword.text = passwordField.text;
            passwordField.text = " ";
            passwordField.interactable = false;
            ShowMasked(false);
        }
        else if (SeeButton.sprite == HideImage)
        {
            SeeButton.sprite = SeeImage;
            passwordField.text = ShowPassword.text;
            ShowPassword.text = " ";
            passwordField.interactable = true;
            ShowMasked(true);
        }
    }

    // The field's own masked text would show through the clear one.
    private void ShowMasked(bool shown)
    {
        if (passwordField.textComponent != null) passwordField.textComponent.enabled = shown;
    }
}
