/*
 * Builds the club screen without a display and checks its object tree against what the controllers
 * and players rely on: lookups, child order, plain-text names, hidden areas and header spacing.
 * Build is the common start of the tests and gives each one a fresh root; no backend or signed-in
 * player is involved.
 */
using Mavo.Game.Menus;
using System.Reflection;
using Mavo.Engine;
using Mavo.Game.Screens;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.ClubScreen;

public class ClubScreenLayoutTests
{
    public static TheoryData<string> Lookups()
    {
        var data = new TheoryData<string>();
        // Reflection turns a lookup added to ClubScreenPaths into a test case by itself; fields of
        // other types, such as the Root name, are passed over. The rows carry field names, so a
        // failure names the lookup.
        foreach (var field in typeof(ClubScreenPaths).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.GetValue(null) is IScreenLookup) data.Add(field.Name);
        return data;
    }

    private static GameObject Build()
    {
        _ = new HeadlessHost();
        // Club state is static and would carry over from earlier tests. The screen must be
        // registered before Load can find it by name.
        ClubWorld.ResetStatics();
        Game.Screens.ClubScreen.Register();
        EngineScreens.Load(Game.Screens.ClubScreen.Name);
        return GameObject.Find(ClubScreenPaths.Root)!;
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_object_a_controller_looks_up_is_on_the_screen_with_its_component(string name)
    {
        var root = Build();
        var lookup = (IScreenLookup)typeof(ClubScreenPaths).GetField(name)!.GetValue(null)!;

        Assert.True(lookup.Resolve(root) != null, $"{name}: nothing at '{lookup.Path}' with {lookup.Target.Name}");
    }

    [Fact]
    public void Only_the_links_with_an_address_are_shown()
    {
        // Set before Build, because the links are shown or hidden from these settings while the
        // screen is made. The settings are static, so the finally block puts the defaults back for
        // later tests.
        Mavo.Game.Core.ClientSettings.Current = new Mavo.Game.Core.ClientSettings { Links = new Mavo.Game.Core.ClientLinks { CommunityChat = "https://chat.example.org" } };
        try
        {
            var links = Build().FindChild("Side/Links")!;

            Assert.Equal(["WhatsApp"], links.children.Where(c => c.activeSelf).Select(c => c.name));
        }
        finally
        {
            Mavo.Game.Core.ClientSettings.Current = new Mavo.Game.Core.ClientSettings();
        }
    }

    [Fact]
    public void A_table_button_holds_delete_edit_name_stake_count_and_badge_at_their_places()
    {
        // The children are reached by index, so inserting or reordering one breaks this test: 0
        // and 1 are buttons, 3 to 5 texts, and 6 holds the badge's text one level down.
        var item = ClubScreenPaths.TableItem.Find(Build())!;

        Assert.NotNull(item.GetComponent<Button>());
        Assert.NotNull(item.GetChild(0).GetComponent<Button>());
        Assert.NotNull(item.GetChild(1).GetComponent<Button>());
        foreach (var child in new[] { 3, 4, 5 }) Assert.NotNull(item.GetChild(child).GetComponent<Text>());
        Assert.NotNull(item.GetChild(6).GetChild(0).GetComponent<Text>());
        Assert.False(item.GetChild(3).GetComponent<Text>()!.supportRichText);
    }

    [Fact]
    public void Names_players_and_administrators_typed_are_shown_as_typed_and_the_hidden_areas_wait_for_their_owners()
    {
        var root = Build();

        foreach (var path in new[] { "Header/ClubName", "Side/History/List/WinItem/Table", "AppListPanel/Card/List/AppListItem/Name", "DeletePanel/Card/Message", "MessagePanel/Card/ClubLog" })
            Assert.False(root.FindChild(path)!.GetComponent<Text>()!.supportRichText, path);
        Assert.False(root.FindChild("Agent")!.activeSelf);
        Assert.NotNull(root.FindChild("Side/WheelCorner")!.GetComponent<SpinnerManager>());
    }
    [Theory]
    [InlineData("League", "TableButton", "AgentButton", "Invite", "Leave", "Back")]
    [InlineData("League", "Messages", "Leave", "Back")]
    public void The_headers_controls_of_one_layout_keep_clear_of_each_other(params string[] names)
    {
        var header = Build().FindChild("Header")!;
        foreach (var name in names) header.FindChild(name)!.SetActive(true);
        // The rectangles are only current after a layout pass that follows the activation above.
        EngineLoop.LayoutNow();

        // A few pixels apart, so neighbours read as separate controls.
        static bool TooClose(Rect a, Rect b) => a.xMin < b.xMax + 6 && b.xMin < a.xMax + 6 && a.yMin < b.yMax && b.yMin < a.yMax;
        // The margin of 6 applies across, not down: beside a control ending at x 100, one starting
        // at 105 is too close and one at 106 passes. Controls that share no height never clash.
        var rects = names.Select(n => (n, header.FindChild(n)!.GetComponent<RectTransform>()!.screenRect)).ToList();
        foreach (var (name, rect) in rects)
            Assert.All(rects.Where(r => r.n != name), other => Assert.False(TooClose(rect, other.screenRect), name + " and " + other.n));
    }
}
