/*
 * Checks the engine's services around the object tree: random numbers, opening addresses,
 * quitting, sharing, tweens, particles and sound. The headless host stands in for the platform; it
 * moves the clock by hand and keeps a list of opened addresses for the tests to read. Effects that
 * run over time are sampled part way and again after their end, so their exact curve is left open.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class PlatformTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Int_range_never_reaches_its_maximum_and_covers_the_rest()
    {
        var seen = new HashSet<int>();
        // The upper bound 37 is excluded, which leaves 36 values; with 5000 draws the chance of
        // missing one is vanishingly small.
        for (var i = 0; i < 5000; i++) seen.Add(Random.Range(1, 37));
        Assert.Equal(Enumerable.Range(1, 36), seen.Order());
        // Equal bounds leave no value below the maximum, and the shared value is returned.
        Assert.Equal(4, Random.Range(4, 4));
    }

    [Fact]
    public void Float_range_stays_inside_both_ends_and_the_same_seed_repeats()
    {
        for (var i = 0; i < 2000; i++)
        {
            var v = Random.Range(0.5f, 1.5f);
            Assert.InRange(v, 0.5f, 1.5f);
        }
        Random.InitState(42);
        var first = Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray();
        // Seeding again restarts the sequence, so the next five draws must match the first five
        // one by one.
        Random.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)));
    }

    [Fact]
    public void Code_in_the_game_namespaces_that_means_a_plain_generator_still_gets_one()
    {
        // Inside this namespace the plain name Random means the engine's type, not the one in
        // System. Code that creates an instance from a seed must still get the same numbers as
        // System.Random.
        var a = new Random(7);
        var b = new System.Random(7);
        Assert.Equal(b.Next(100), a.Next(100));
    }

    [Theory]
    [InlineData("https://mavo.example/page?a=1&b=2", true)]
    [InlineData("mailto:help@mavo.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string address, bool opened)
    {
        Assert.Equal(opened, Application.OpenURL(address));
        // The host's list is checked as well as the result, so a refused address is known not to
        // have been passed on.
        Assert.Equal(opened ? 1 : 0, _host.Urls.Opened.Count);
    }

    [Fact]
    public void Escape_quits_through_the_stock_behaviour()
    {
        new GameObject("q").AddComponent<QuitOnEscape>();
        var quits = 0;
        Application.Quitting += () => quits++;
        _host.Frame();
        Assert.False(Application.quitRequested);
        Input.FeedKeyDown(KeyCode.Escape);
        _host.Frame();
        // A second Escape must not raise Quitting again; the count stays at 1.
        Input.FeedKeyDown(KeyCode.Escape);
        _host.Frame();
        Assert.True(Application.quitRequested);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void The_open_button_loads_a_screen_or_opens_an_address()
    {
        Screens.Register("Club", () => new GameObject("ClubRoot"));
        var root = new GameObject("Root");
        root.transform.Stretch();
        root.AddComponent<Image>();
        root.AddComponent<Button>();
        var opener = root.AddComponent<OpenOnClick>();
        opener.address = "https://mavo.example/store";
        var pointer = new Pointer(_host);
        pointer.Click(root);
        Assert.Equal("https://mavo.example/store", Assert.Single(_host.Urls.Opened).AbsoluteUri);
        // The address is still set here, so when both are given the screen name wins.
        opener.screenName = "Club";
        pointer.Click(root);
        Assert.Equal("Club", Screens.activeName);
    }

    [Fact]
    public void Share_shows_subject_and_text_as_typed_and_copy_puts_the_text_on_the_clipboard()
    {
        var dialog = Application.Share("Join me", "Use <color=red>ana</color> as referral");
        var pointer = new Pointer(_host);
        // The shown text still contains its tags, so markup in shared text is displayed as typed
        // and does not style the dialog.
        Assert.Equal("Use <color=red>ana</color> as referral", GameObject.Find("Share Dialog/Panel/Text")!.GetComponent<Text>()!.shownText);
        pointer.Click(GameObject.Find("Share Dialog/Panel/Copy")!);
        Assert.True(dialog.copied);
        Assert.Equal("Use <color=red>ana</color> as referral", Clipboard.Current.GetText());
        pointer.Click(GameObject.Find("Share Dialog/Panel/Close")!);
        // Closing takes effect at the end of a frame, so the dialog can't be expected to vanish
        // right after the click.
        _host.Frame();
        Assert.Null(GameObject.Find("Share Dialog"));
    }

    [Fact]
    public void A_slide_tween_follows_its_parameter_over_its_duration()
    {
        var bar = new GameObject("Status");
        var animator = bar.AddComponent<Animator>().AddSlide("up", new Vector2(0, -100), new Vector2(0, 0), 0.5f);
        _host.Frame();
        // While the parameter is off the slide rests at its first position.
        Assert.Equal(-100f, bar.transform.anchoredPosition.y, 3);
        animator.SetBool("up", true);
        _host.Step(0.25);
        // Half way through the 0.5 s the bar must be between its ends; the wide range accepts
        // different easing.
        Assert.InRange(bar.transform.anchoredPosition.y, -99f, -1f);
        _host.Step(0.3);
        Assert.Equal(0f, bar.transform.anchoredPosition.y, 3);
        Assert.True(animator.IsSettled("up"));
        animator.SetBool("up", false);
        _host.Step(0.6);
        Assert.Equal(-100f, bar.transform.anchoredPosition.y, 3);
    }

    [Fact]
    public void A_copied_animator_moves_on_its_own()
    {
        var template = new GameObject("Drawer");
        template.AddComponent<Animator>().AddSlide("open", new Vector2(-300, 0), Vector2.zero, 0.2f);
        var copy = Object.Instantiate(template);
        copy.GetComponent<Animator>()!.SetBool("open", true);
        _host.Step(0.5);
        // The copy's slide must drive the copy's own transform: it reaches 0 while the template
        // stays at -300, although both came from one AddSlide call.
        Assert.Equal((-300f, 0f), (template.transform.anchoredPosition.x, copy.transform.anchoredPosition.x));
    }

    [Fact]
    public void A_pulse_swells_while_on_and_rests_at_full_size_when_off()
    {
        var button = new GameObject("Play");
        var animator = button.AddComponent<Animator>().AddPulse("enabled", 0.1f, 1f);
        animator.SetBool("enabled", true);
        _host.Step(0.5);
        Assert.InRange(button.transform.localScale.x, 1.05f, 1.1f);
        animator.SetBool("enabled", false);
        _host.Frame();
        // Switching off restores a scale of exactly 1 within one frame, without waiting for the
        // pulse to finish.
        Assert.Equal(1f, button.transform.localScale.x);
    }

    [Fact]
    public void Particles_burst_fly_and_fade_out_on_the_clock()
    {
        var fx = new GameObject("Confetti").AddComponent<Particles>();
        _host.Frame();
        fx.Play();
        // The whole burst exists as soon as Play returns, before any frame has moved it.
        Assert.Equal(fx.burstCount, fx.particles.Count);
        _host.Step(0.5);
        Assert.All(fx.particles, p => Assert.True(p.color.a < 1f));
        // Stepping past the lifetime ends the effect by itself; nothing calls a stop.
        _host.Step(fx.lifetime + 0.1);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void A_sound_plays_for_its_length_and_a_new_one_replaces_it()
    {
        var source = new GameObject("Sound").AddComponent<AudioSource>();
        // Length is samples divided by rate: 4410 at 44100 is 0.1 s, over well before the 0.2 s
        // step ends. The other clip lasts 1 s, so it is still playing when Stop cuts it off.
        var shortClip = new AudioClip("click", new float[4410], 1, 44100);
        var longClip = new AudioClip("won", new float[44100], 1, 44100);
        source.clip = shortClip;
        source.Play();
        _host.Frame();
        Assert.True(source.isPlaying);
        _host.Step(0.2);
        Assert.False(source.isPlaying);
        source.clip = longClip;
        source.Play();
        Assert.Same(longClip, source.lastPlayed);
        source.Stop();
        Assert.False(source.isPlaying);
    }
}
