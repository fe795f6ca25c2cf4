/*
 * Measures whether the texts of the "Game" screen can be read, in both languages, and whether the
 * planet tables differ in colour. The screen is built in a headless host and its object tree
 * walked, pairing each text with the colour behind it, and the contrast of each pair is compared
 * with the minimum for the text's size and weight. Messages written only at run time are measured
 * separately against the same card.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Mavo.Game.Tests.GameScreen;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.Look;

public class GameScreenContrastTests
{
    /// <summary>Every text of the "Game" screen, shown or not, with the colour it is drawn on.</summary>
    private static List<(string Path, Text Text, Color Under)> Texts(bool portuguese)
    {
        _ = new HeadlessHost();
        GameScreenSession.ResetStatics();
        // Set before the screen loads, so that its texts are built in the language under test.
        Prefs.SetInt(PrefKeys.Lang, portuguese ? 1 : 0);
        WelcomeManager.start = true;
        Game.Screens.GameScreen.Register();
        EngineScreens.Load(Game.Screens.GameScreen.Name);
        var found = new List<(string, Text, Color)>();
        Walk(GameObject.Find(GameScreenPaths.Root)!, "Game", found);
        return found;
    }

    /// <summary>
    /// Goes depth first and extends the path at each step, so a failure names the exact object. It
    /// doesn't check whether a node is active, which is how closed panels are covered too.
    /// </summary>
    private static void Walk(GameObject node, string path, List<(string, Text, Color)> found)
    {
        if (node.GetComponent<Text>() is { } text) found.Add((path, text, Under(node)));
        foreach (var child in node.children) Walk(child, path + "/" + child.name, found);
    }

    /// <summary>The nearest plain plate below the text; where there is none, the felt at its brightest.</summary>
    private static Color Under(GameObject node)
    {
        // Starts at the parent and climbs to the root. Images with a sprite are passed over
        // because they have no single colour, and so are plates below 0.85 alpha, which let what
        // lies behind them show through.
        for (var at = node.parent; at != null; at = at.parent)
        {
            if (at.GetComponent<Image>() is { sprite: null } plate && plate.color.a >= 0.85f)
                return plate.color;
        }
        return Palette.FeltCentre;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_text_reads_on_what_it_is_drawn_on(bool portuguese)
    {
        // Collects all failures before asserting, so one run reports each unreadable text. A bold
        // text of size 20 needs a ratio of 3, while a regular one of the same size needs 4.5.
        var unreadable = Texts(portuguese)
            .Select(t => (t.Path, Ratio: Palette.Contrast(t.Text.color, t.Under), Needed: Needed(t.Text)))
            .Where(t => t.Ratio < t.Needed)
            .Select(t => $"{t.Path}: {t.Ratio:0.00} < {t.Needed}")
            .ToList();

        Assert.True(unreadable.Count == 0, string.Join("\n", unreadable));
    }

    /// <summary>Messages the verification writes at run time, in their own colours, on the form's card.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_verification_messages_read_on_the_forms_card(bool portuguese)
    {
        // Finds the verification label's entry by reference to get the colour beneath it. Single
        // throws if the walk did not reach that label.
        var (_, text, under) = Texts(portuguese).Single(t => t.Text == GameScreenPaths.PhoneVerified.Find(GameObject.Find(GameScreenPaths.Root)!));
        var messages = new[] { AccountAuthenticator.NumberVerified.In(portuguese), AccountAuthenticator.CodeIncorrect, AccountAuthenticator.CodeEnded.In(portuguese) };

        // A message may change colour within itself, so each run is measured on its own. Runs
        // without a colour tag take the label's colour.
        var unreadable = messages
            .SelectMany(message => RichText.Parse(message, text.color).Select(run => (run.text, Ratio: Palette.Contrast(run.color, under))))
            .Where(run => run.Ratio < Needed(text))
            .Select(run => $"{run.text}: {run.Ratio:0.00}")
            .ToList();

        Assert.True(unreadable.Count == 0, string.Join("\n", unreadable));
    }

    /// <summary>Large type may be a little softer than body type.</summary>
    private static float Needed(Text text) =>
        text.fontSize >= 24 || (text.fontStyle == FontStyle.Bold && text.fontSize >= 19) ? 3f : 4.5f;

    [Fact]
    public void Each_planet_table_has_a_face_of_its_own()
    {
        var planets = GameScreenStyle.Planets;
        // Compares each pair once by starting j after i. The distance must be more than 0.08, so
        // two colours that differ only by 0.05 in red would fail.
        for (var i = 0; i < planets.Count; i++)
            for (var j = i + 1; j < planets.Count; j++)
                Assert.True(Distance(planets[i], planets[j]) > 0.08f, $"tables {i} and {j} look alike");
    }

    /// <summary>
    /// Straight-line distance between the red, green and blue values, from 0 for equal colours to
    /// about 1.73 between black and white. Alpha is not counted.
    /// </summary>
    private static float Distance(Color x, Color y) =>
        MathF.Sqrt((x.r - y.r) * (x.r - y.r) + (x.g - y.g) * (x.g - y.g) + (x.b - y.b) * (x.b - y.b));
}
