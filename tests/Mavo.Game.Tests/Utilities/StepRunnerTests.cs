/*
 * Tests the step runner that other tests use to act like a player: it types, clicks, reads text
 * and waits. BuildForm makes a small menu whose callbacks write to _log, so the tests can see
 * which steps reached the controls and in what order. Failing steps must throw StepFailedException
 * with a message that tells why.
 */
using Mavo.Engine;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Utilities;

public sealed class StepRunnerTests
{
    private readonly StepRunner _run = new();
    private readonly List<string> _log = new();

    private void BuildForm()
    {
        var root = new GameObject("Menu");
        root.transform.Stretch();
        var name = new GameObject("Name", root);
        name.transform.PlaceTopLeft(100, 100, 300, 50);
        name.AddComponent<Image>();
        var label = new GameObject("Text", name).AddComponent<Text>();
        label.transform.Stretch();
        // The label fills the whole field, so it is taken out of hit testing and the field's own
        // Image receives the click.
        label.raycastTarget = false;
        var field = name.AddComponent<InputField>();
        field.textComponent = label;
        field.onEndEdit.AddListener(v => _log.Add("end " + v));
        var save = new GameObject("Save", root);
        save.transform.PlaceTopLeft(100, 200, 120, 50);
        save.AddComponent<Image>();
        // The field is read at click time, so the log shows the text as the button's handler saw
        // it.
        save.AddComponent<Button>().onClick.AddListener(() => _log.Add("save " + field.text));
        var status = new GameObject("Status", root).AddComponent<Text>();
        status.text = "<color=green>Ready</color>";
    }

    [Fact]
    public void A_session_types_clicks_and_reads_the_screen()
    {
        BuildForm();
        _run.Type("Menu/Name", "João", submit: true).Click("Menu/Save");
        // Submitting ends the edit before the click, hence "end" comes before "save".
        Assert.Equal(new[] { "end João", "save João" }, _log);
        Assert.Equal("João", _run.TextOf("Menu/Name"));
        // TextOf gives the text as seen on screen, without the colour tags set in BuildForm.
        Assert.Equal("Ready", _run.TextOf("Menu/Status"));
    }

    [Fact]
    public void Steps_on_missing_hidden_or_covered_objects_fail_with_the_reason()
    {
        BuildForm();
        var cover = new GameObject("Popup");
        // Stretched over the screen and created after the menu, the popup lies above Save and
        // takes its click.
        cover.transform.Stretch();
        cover.AddComponent<Image>();
        var covered = Assert.Throws<StepFailedException>(() => _run.Click("Menu/Save"));
        Assert.Contains("'Popup' is on top", covered.Message);
        // With the cover hidden, the next failures can only come from the target being hidden or
        // missing.
        cover.SetActive(false);
        _run.Get("Menu/Save").SetActive(false);
        Assert.Throws<StepFailedException>(() => _run.Click("Menu/Save"));
        Assert.Throws<StepFailedException>(() => _run.Click("Menu/Nothing"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Wait_until_steps_engine_time_and_gives_up_with_a_named_failure()
    {
        var ready = false;
        // The posted action runs when the engine steps, so ready turns true only because WaitUntil
        // advances it.
        MainThread.Post(() => ready = true);
        _run.WaitUntil(() => ready, what: "the posted reply");
        // The limit counts engine time, and the given name must appear in the message so that a
        // failed wait can be recognised.
        var failure = Assert.Throws<StepFailedException>(() => _run.WaitUntil(() => false, maxSeconds: 2, what: "a reply that never comes"));
        Assert.Contains("a reply that never comes", failure.Message);
    }
}
