/*
 * Checks the table screen as built in a headless engine: the objects, components, positions and
 * settings that code elsewhere reaches through the TablePaths constants. Each test starts with
 * BuildScreen, which makes a new host, registers the screen and loads it, then reads the result
 * through the static Ui lookup. The state under test is therefore the engine's static state, not
 * fields of this class. Tests that compare positions first activate the panels and then force a
 * layout pass.
 */
using System.Reflection;
using Mavo.Engine;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.Table;

public class TableScreenTests
{
    /// <summary>
    /// The order matters: the host comes first, and the screen must be registered before Load can
    /// find it by name. The host itself is discarded, because the tests reach the loaded objects
    /// through static lookups.
    /// </summary>
    private static GameObject BuildScreen()
    {
        _ = new HeadlessHost();
        TableScreen.Register();
        EngineScreens.Load(TableScreen.Name);
        return Ui.Find(TablePaths.Root);
    }

    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        // IsLiteral keeps only const fields, so a static readonly path would not be checked. A new
        // string constant becomes a test case without any edit here, while a const of another type
        // would fail the cast.
        foreach (var field in typeof(TablePaths).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.IsLiteral) data.Add((string)field.GetRawConstantValue()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_path_the_controllers_look_up_exists(string path)
    {
        BuildScreen();

        Assert.NotNull(Ui.TryFind(path));
    }

    [Fact]
    public void The_board_holds_36_buttons_named_and_labelled_by_their_number_in_order()
    {
        BuildScreen();
        var board = Ui.Find(TablePaths.Board);

        Assert.Equal(36, board.childCount);
        // Children are zero-based and names one-based: child 0 must be "1" and child 35 must be
        // "36". The label is the button's first child.
        for (var i = 0; i < 36; i++)
        {
            var button = board.GetChild(i);
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), button.name);
            Assert.NotNull(button.GetComponent<Button>());
            Assert.Equal(button.name, button.GetChild(0).GetComponent<Text>()!.text);
        }
    }

    [Fact]
    public void The_draw_and_result_panels_cover_neither_each_other_nor_the_prize()
    {
        BuildScreen();
        foreach (var panel in new[] { TablePaths.DrawPanel, TablePaths.WonPanel, TablePaths.LosePanel }) Ui.Find(panel).SetActive(true);
        // The rectangles are read only after this pass, so that they reflect the panels just
        // activated.
        EngineLoop.LayoutNow();

        static Rect At(string path) => Ui.Find(path).GetComponent<RectTransform>()!.screenRect;
        // The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10
        // and 10 to 20 fail the test 10 < 10.
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        var prize = At(TablePaths.Root + "/Middle/PrizePanel");
        var draw = At(TablePaths.DrawPanel);
        var results = new[] { At(TablePaths.WonPanel + "/Card"), At(TablePaths.LosePanel + "/Card") };

        Assert.False(Overlap(draw, prize));
        Assert.All(results, r => Assert.False(Overlap(r, prize) || Overlap(r, draw)));
    }

    [Fact]
    public void The_win_burst_is_drawn_under_the_drawn_number_and_spreads_out_from_behind_it()
    {
        BuildScreen();
        foreach (var shown in new[] { TablePaths.DrawPanel, TablePaths.WinParticles }) Ui.Find(shown).SetActive(true);
        EngineLoop.LayoutNow();
        var order = Hierarchy.AllObjects().ToList();
        static Vector2 Centre(string path) => Ui.Find(path).transform.screenRect.center;

        var burst = order.IndexOf(Ui.Find(TablePaths.WinParticles));
        // Over the draw panel's plate, so the burst shows; under the ball and its number, so it never hides them.
        Assert.InRange(burst, order.IndexOf(Ui.Find(TablePaths.DrawPanel)) + 1, order.IndexOf(Ui.Find(TablePaths.NumberText).parent!) - 1);
        Assert.True((Centre(TablePaths.WinParticles) - Centre(TablePaths.NumberText)).magnitude < 1f);
    }

    [Fact]
    public void The_chat_drawer_is_opaque_and_holds_a_log_and_an_entry_of_the_rooms_chat_length()
    {
        BuildScreen();

        Assert.Equal(1f, Ui.Get<Image>(TablePaths.ChatPanel).color.a);
        Assert.Equal(200, Ui.Get<InputField>(TablePaths.ChatEntry).characterLimit);
        // With rich text off, markup typed into a chat message is shown as plain characters and
        // cannot restyle the log.
        Assert.False(Ui.Get<Text>(TablePaths.ChatLines).supportRichText);
    }

    [Theory]
    [InlineData(TablePaths.PlayerItem)]
    [InlineData(TablePaths.BotItem)]
    public void Person_items_hold_the_picture_at_child_0_0_and_the_name_at_child_1(string template)
    {
        BuildScreen();
        var item = Ui.Find(template);

        Assert.NotNull(item.GetChild(0).GetChild(0).GetComponent<Image>());
        Assert.NotNull(item.GetChild(1).GetComponent<Text>());
        Assert.False(item.GetChild(1).GetComponent<Text>()!.supportRichText);
        // The item is a template, so it must start hidden or it would appear as an extra person.
        Assert.False(item.activeSelf);
    }

    [Fact]
    public void Child_texts_the_controllers_fill_are_there()
    {
        BuildScreen();

        Assert.NotNull(Ui.Find(TablePaths.MyNumberItem).GetChild(0).GetComponent<Text>());
        Assert.Equal(3, Ui.Find(TablePaths.LastDraws).GetComponentsInChildren<Text>(true).Length);
        Assert.Equal(4, Ui.Find(TablePaths.LoadingNumbers).GetComponentsInChildren<Text>(true).Length);
    }

    [Fact]
    public void Controllers_are_attached_and_published()
    {
        BuildScreen();
        var controllers = Ui.Find(TablePaths.Controllers);

        // Same compares references, so a static still pointing at a controller from an earlier
        // screen fails even if the two look alike.
        Assert.Same(GameHandler.Instance, controllers.GetComponent<GameHandler>());
        Assert.Same(RpsCore.instance, controllers.GetComponent<RpsCore>());
        Assert.Same(BotsOnTable.instance, controllers.GetComponent<BotsOnTable>());
        Assert.Same(Mavo.Game.Menus.TableManager.instance, controllers.GetComponent<Mavo.Game.Menus.TableManager>());
        Assert.Same(Mavo.Game.Data.DataManager.instance, controllers.GetComponent<Mavo.Game.Data.DataManager>());
    }
}
