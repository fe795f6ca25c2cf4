/*
 * Builds the Game screen on a headless host, without a backend, and checks its structure: lookups
 * resolve, controls are wired to the right objects, and help bubbles keep clear of the fields. The
 * tests get their root object from Build, which resets the managers' static state first so that
 * one test cannot affect the next.
 */
using System.Reflection;
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Screens;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.GameScreen;

public class GameScreenLayoutTests
{
    /// <summary>Every lookup the controllers make, by the name of its field.</summary>
    public static TheoryData<string> Lookups()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in AllLookups()) data.Add(name);
        return data;
    }

    /// <summary>
    /// Collects the lookups by reflection over the public static fields of GameScreenPaths, so a
    /// new field is covered without a change here. A field with one lookup yields its own name, a
    /// collection yields an indexed name for each element, and fields of other types are skipped.
    /// </summary>
    private static IEnumerable<(string Name, IScreenLookup Lookup)> AllLookups()
    {
        foreach (var field in typeof(GameScreenPaths).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            switch (field.GetValue(null))
            {
                case IScreenLookup one:
                    yield return (field.Name, one);
                    break;
                case IEnumerable<IScreenLookup> many:
                    var i = 0;
                    foreach (var lookup in many) yield return (field.Name + "[" + i++ + "]", lookup);
                    break;
            }
        }
    }

    /// <summary>
    /// The order matters: ResetStatics sets WelcomeManager.start to false, so the wanted value is
    /// written after it, and the screen must be registered before it is loaded by name. The flag
    /// has to be set before loading because the screen's starting state depends on it.
    /// </summary>
    private static GameObject Build(bool welcomeAlreadyRan)
    {
        _ = new HeadlessHost();
        GameScreenSession.ResetStatics();
        WelcomeManager.start = welcomeAlreadyRan;
        Game.Screens.GameScreen.Register();
        EngineScreens.Load(Game.Screens.GameScreen.Name);
        return GameObject.Find(GameScreenPaths.Root)!;
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_object_a_controller_looks_up_is_on_the_screen_with_its_component(string name)
    {
        var root = Build(welcomeAlreadyRan: false);
        // The theory data carries only the name, so the lookup is found again here. Single would
        // throw if two lookups shared a name; the index added to collection elements keeps them
        // apart.
        var lookup = AllLookups().Single(l => l.Name == name).Lookup;

        var found = lookup.Resolve(root);

        Assert.True(found != null, $"{name}: nothing at '{lookup.Path}'{(lookup.ChildIndex is int c ? " child " + c : "")} with {lookup.Target.Name}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screen_builds_and_wakes_whether_or_not_the_welcome_already_ran(bool welcomeAlreadyRan)
    {
        var root = Build(welcomeAlreadyRan);

        // Accounts starts active only when the welcome has already run.
        Assert.Equal(welcomeAlreadyRan, root.FindChild("Accounts")!.activeSelf);
        Assert.NotNull(root.FindChild("Menu")!.GetComponent<Mavo.Game.Menus.MenuManager>());
    }

    [Theory]
    [InlineData("Accounts/SignUp")]
    [InlineData("Accounts/LogIn")]
    public void Each_eye_button_is_wired_to_its_own_password_field_and_clear_text_label(string form)
    {
        var root = Build(welcomeAlreadyRan: true);
        root.FindChild(form)!.SetActive(true);

        var see = root.FindChild(form + "/Eye")!.GetComponent<SeePassword>()!;

        // Compares identity, not just presence: both forms have children with the same names, so a
        // reference into the other form would pass a null check.
        Assert.Same(root.FindChild(form + "/Password")!.GetComponent<InputField>(), see.passwordField);
        Assert.Same(root.FindChild(form + "/Password/Shown")!.GetComponent<Text>(), see.ShowPassword);
        Assert.Same(see.SeeImage, see.SeeButton.sprite);
        Assert.NotSame(see.SeeImage, see.HideImage);
    }

    [Fact]
    public void The_picker_offers_twelve_avatars_each_with_its_own_picture()
    {
        var root = Build(welcomeAlreadyRan: false);
        var content = root.FindChild("Menu/Profile/Avatars/Content")!;

        var pictures = Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).GetComponent<Image>()!.sprite).ToList();

        // Twelve is a lower limit; more avatars are accepted as long as no two share a sprite.
        Assert.True(pictures.Count >= 12);
        Assert.All(pictures, Assert.NotNull);
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
    }

    [Fact]
    public void The_log_in_help_bubbles_cover_no_field_and_no_message()
    {
        var root = Build(welcomeAlreadyRan: true);
        var logIn = root.FindChild("Accounts/LogIn")!;
        logIn.SetActive(true);
        foreach (var bubble in new[] { "EmailHelp", "PasswordHelp" }) logIn.FindChild(bubble)!.SetActive(true);
        // No frame runs in this test after the bubbles are shown, so the layout is brought up to
        // date by hand before screenRect is read.
        EngineLoop.LayoutNow();

        // The comparisons are strict, so touching edges do not count: a bubble that ends at 100
        // and a field that starts at 100 do not overlap.
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        var covered = new[] { "Log", "Email", "Password", "Submit" }.Select(n => logIn.FindChild(n)!.GetComponent<RectTransform>()!.screenRect);
        foreach (var bubble in new[] { "EmailHelp", "PasswordHelp" })
        {
            var rect = logIn.FindChild(bubble)!.GetComponent<RectTransform>()!.screenRect;
            // A bubble without width could slip through the overlap check, so it must have a real
            // size first.
            Assert.True(rect.width > 0);
            Assert.All(covered, other => Assert.False(Overlap(rect, other), bubble));
        }
    }

    [Fact]
    public void Player_typed_texts_are_shown_as_typed()
    {
        var root = Build(welcomeAlreadyRan: true);

        // With rich text off, tags inside a typed name appear as plain characters instead of
        // changing the label's look.
        foreach (var path in new[] { "Menu/WelcomeClub/Message", "Lobby/Feedback", "Accounts/MainLog", "Accounts/SignUp/Log",
                     "Accounts/LogIn/Log", "Accounts/Recovery/Log", "Menu/Profile/Name/Text", "Menu/Clubs/List/ClubItem/Name" })
            Assert.False(root.FindChild(path)!.GetComponent<Text>()!.supportRichText, path);
    }

    [Fact]
    public void A_press_runs_one_action_so_one_tap_sends_one_request()
    {
        var root = Build(welcomeAlreadyRan: true);

        // Inactive objects are included because panels hidden at the start have buttons too.
        var buttons = root.GetComponentsInChildren<Button>(includeInactive: true);

        // A button without a listener passes here, whereas each table button must have exactly
        // one.
        Assert.All(buttons, b => Assert.True(b.onClick.listenerCount <= 1, b.gameObject.path));
        Assert.All(GameScreenPaths.TableButtons, table => Assert.Equal(1, table.Find(root)!.onClick.listenerCount));
    }
}
