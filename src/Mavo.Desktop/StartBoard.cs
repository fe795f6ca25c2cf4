/*
 * Holds the picked numbers and keeps the start screen's controls in step with them.
 * StartScreen.Build creates the controls and passes them to Wire, which stores them and attaches
 * the listeners. Pick and Clear change the list, then Refresh redraws the board, the status line
 * and the Play button from it. The control fields stay null until Wire has run, so the methods
 * check them before use.
 */
using System.Globalization;
using Mavo.Engine;
using Mavo.Engine.Raylib.Drawing;

namespace Mavo.Desktop;

/// <summary>The start screen's controller: picks up to four numbers, greets the named player, clicks when sound is on.</summary>
public sealed class StartBoard : Behaviour
{
    public const int MaxPicks = 4;
    public static readonly Color Unpicked = Theme.Ivory;
    public static readonly Color Picked = Theme.Gold;

    readonly List<int> picks = new();
    Button[] numbers = [];
    InputField? nameField;
    Text? status;
    Text? greeting;
    Button? play;
    Toggle? sound;
    Slider? volume;
    AudioSource? click;
    Dropdown? stake;
    Particles? sparks;

    /// <summary>
    /// Exposes the live list, in the order of picking, so a caller sees later picks too.
    /// </summary>
    public IReadOnlyList<int> picked => picks;

    /// <summary>The chosen stake in hundredths of a Mavo.</summary>
    public int stakeHundredths => StartScreen.Stakes[stake?.value ?? 0];

    public void Wire(Button[] board, InputField name, Text statusText, Text greetingText, Button playButton, Button clearButton,
        Dropdown stakeChoice, Toggle soundToggle, Slider volumeSlider, AudioSource clickSource, Particles playSparks)
    {
        stake = stakeChoice;
        sparks = playSparks;
        numbers = board;
        nameField = name;
        status = statusText;
        greeting = greetingText;
        play = playButton;
        sound = soundToggle;
        volume = volumeSlider;
        click = clickSource;
        for (var i = 0; i < numbers.Length; i++)
        {
            // A fresh variable for each turn: the lambda would otherwise capture the shared i,
            // which is 36 by the time a button is clicked.
            var number = i + 1;
            numbers[i].onClick.AddListener(() => Pick(number));
        }
        clearButton.onClick.AddListener(Clear);
        playButton.onClick.AddListener(Play);
        name.onValueChanged.AddListener(_ => Refresh());
        Refresh();
    }

    /// <summary>Picks a number, or puts it back when it was picked; a fifth pick is refused.</summary>
    public void Pick(int number)
    {
        // Remove returns false only for a number not yet picked, so the limit below never blocks
        // putting one back.
        if (!picks.Remove(number))
        {
            if (picks.Count >= MaxPicks)
            {
                // Returning before Refresh keeps this message up until the next accepted pick,
                // clear or name edit rewrites the status.
                if (status != null) status.text = "<color=#FF8A65>No máximo quatro números por rodada.</color>";
                return;
            }
            picks.Add(number);
        }
        Click();
        Refresh();
    }

    public void Clear()
    {
        picks.Clear();
        if (greeting != null) greeting.text = "";
        Click();
        Refresh();
    }

    void Play()
    {
        if (greeting == null || nameField == null) return;
        greeting.text = "Boa sorte, " + nameField.text.Trim() + "!";
        sparks?.Play();
        Click();
    }

    void Click()
    {
        // Only a toggle that is off silences the click; a missing toggle counts as on, and a
        // missing slider as full volume.
        if (click == null || sound is { isOn: false }) return;
        click.volume = volume?.value ?? 1;
        click.Play();
    }

    void Refresh()
    {
        for (var i = 0; i < numbers.Length; i++)
            if (numbers[i].targetGraphic is Image face)
                face.color = picks.Contains(i + 1) ? Picked : Unpicked;
        // Sorted for display only: picking 9 and then 3 shows "3, 9".
        if (status != null)
            status.text = picks.Count == 0
                ? "<color=#E8C15A>Escolhidos:</color> nenhum número ainda."
                : "<color=#E8C15A>Escolhidos:</color> " + string.Join(", ", picks.Order().Select(n => n.ToString(CultureInfo.InvariantCulture)));
        if (play != null)
            play.interactable = picks.Count > 0 && nameField != null && nameField.text.Trim().Length > 0;
    }
}
