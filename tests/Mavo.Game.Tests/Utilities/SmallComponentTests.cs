/*
 * Exercises small menu components on real objects: a two-way option, labels that remove or hide
 * themselves, the sound player and a scroll view that knows when it is dragged. Helpers assemble
 * the objects, and StepRunner supplies the clicks, drags and passing time. Components that act on
 * being enabled are added to inactive objects, so that activating the object is the moment the
 * behaviour starts.
 */
using Mavo.Engine;
using Mavo.Game.Menus;
using Mavo.Testing.Engine;
using Xunit;

namespace Mavo.Game.Tests.Utilities;

public sealed class SmallComponentTests
{
    private readonly StepRunner _run = new();

    /// <summary>
    /// The Image gives the toggle an area that a click can hit. With a height of 60, tops of 20 and
    /// 100 keep the two options from overlapping.
    /// </summary>
    private static Toggle Option(GameObject parent, string name, float top)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(20, top, 60, 60);
        go.AddComponent<Image>();
        return go.AddComponent<Toggle>();
    }

    private static (Toggle agent, Toggle member) RadioForm()
    {
        // RadioIndex is static and would otherwise keep the choice left by an earlier test.
        RadioButton.RadioIndex = RadioButton.MemberOption;
        var form = new GameObject("Form");
        form.transform.Stretch();
        // The form is activated only after both toggles exist, so RadioButton finds them when it
        // is enabled.
        form.SetActive(false);
        var agent = Option(form, "Agent", 20);
        var member = Option(form, "Member", 100);
        form.AddComponent<RadioButton>();
        form.SetActive(true);
        return (agent, member);
    }

    [Fact]
    public void The_two_way_option_starts_at_member_and_follows_whichever_toggle_turns_on()
    {
        var (agent, member) = RadioForm();
        Assert.Equal(1, RadioButton.RadioIndex);
        // Turning Member on in code gives the next click something to undo: choosing Agent must
        // switch Member off as well as set the index to 0.
        member.isOn = true;
        _run.Click("Form/Agent");
        Assert.Equal((true, false, 0), (agent.isOn, member.isOn, RadioButton.RadioIndex));
        _run.Click("Form/Member");
        Assert.Equal((false, true, 1), (agent.isOn, member.isOn, RadioButton.RadioIndex));
    }

    [Fact]
    public void Turning_the_agent_toggle_off_by_hand_leaves_the_agent_choice()
    {
        var (agent, _) = RadioForm();
        _run.Click("Form/Agent");
        // The second click switches Agent off again. The index follows a toggle turning on, so it
        // remains 0 although neither click touched Member.
        _run.Click("Form/Agent");
        Assert.False(agent.isOn);
        Assert.Equal(0, RadioButton.RadioIndex);
    }

    private static Text Ball(out GameObject go)
    {
        go = new GameObject("Ball");
        // Kept inactive so that the number and the lifetime begin when the test shows the object.
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        go.AddComponent<DestroyMe>();
        return label;
    }

    [Fact]
    public void A_self_removing_label_shows_a_number_from_1_to_36_and_is_gone_after_4_seconds()
    {
        var label = Ball(out var go);
        go.SetActive(true);
        Assert.InRange(int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture), 1, 36);
        // The two waits bracket the limit: still there at 3.9 seconds, gone at 4.1.
        _run.Wait(3.9);
        Assert.False(go.destroyed);
        _run.Wait(0.2);
        Assert.True(go.destroyed);
    }

    [Fact]
    public void Self_removing_labels_cover_every_number_and_never_37()
    {
        var seen = new HashSet<int>();
        // If the 36 numbers are equally likely, 800 draws miss one of them with a chance of about
        // 6 in a billion, so a failure points to the range and not to bad luck.
        for (var i = 0; i < 800; i++)
        {
            var label = Ball(out var go);
            go.SetActive(true);
            seen.Add(int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture));
            Object.Destroy(go);
        }
        // Comparing the sorted set with 1 to 36 fails on a missing number as well as on a 0 or a
        // 37.
        Assert.Equal(Enumerable.Range(1, 36), seen.Order());
    }

    [Fact]
    public void A_self_hiding_object_hides_after_its_time_each_time_it_is_shown()
    {
        var go = new GameObject("Toast");
        go.SetActive(false);
        go.AddComponent<DisableMe>().Time = 2f;
        go.SetActive(true);
        _run.Wait(2.05);
        Assert.False(go.activeSelf);
        // Showing it again must start a full new 2 seconds: visible after 1, hidden after 2.05.
        go.SetActive(true);
        _run.Wait(1);
        Assert.True(go.activeSelf);
        _run.Wait(1.05);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void The_sound_player_takes_its_own_source_and_a_new_sound_replaces_the_last()
    {
        var go = new GameObject("Sound");
        go.AddComponent<AudioSource>();
        var manager = go.AddComponent<SoundManager>();
        // 44100 samples at 44100 per second make a one-second clip, and no time is stepped, so the
        // sound is still playing when isPlaying is read.
        var win = new AudioClip("won", new float[44100], 1, 44100);
        var wheel = new AudioClip("wheel", new float[44100], 1, 44100);
        Assert.Same(manager, SoundManager.instance);
        Assert.Same(go.GetComponent<AudioSource>(), manager.thisAudioSource);
        manager.PlayAudio(win);
        manager.PlayAudio(wheel);
        Assert.Same(wheel, manager.thisAudioSource!.lastPlayed);
        Assert.True(manager.thisAudioSource.isPlaying);
    }

    [Fact]
    public void The_drag_aware_scroll_view_reports_dragging_only_while_dragged()
    {
        var view = new GameObject("View");
        view.transform.PlaceTopLeft(100, 100, 300, 200);
        view.AddComponent<Image>();
        var content = new GameObject("Content", view);
        // Content 900 high in a view 200 high leaves room to scroll, without which the drag might
        // change nothing.
        content.transform.PlaceTopLeft(0, 0, 300, 900);
        var scroll = view.AddComponent<MyScrollView>();
        scroll.content = content.transform;
        var seen = new List<bool>();
        // Dragging is sampled inside the callback because it is already false again once Drag
        // returns.
        scroll.onValueChanged.AddListener(_ => seen.Add(scroll.Dragging));

        _run.Drag("View", new Vector2(0, -100));

        // Assert.All passes on an empty list, so this first proves that the drag reported some
        // change.
        Assert.NotEmpty(seen);
        Assert.All(seen, Assert.True);
        Assert.False(scroll.Dragging);
    }
}
