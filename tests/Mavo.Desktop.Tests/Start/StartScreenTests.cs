/*
 * Drives the start screen as a player would, on a headless host. Open registers and loads the
 * screen and runs a frame, then tests find objects by path, feed pointer or wheel input and run
 * another frame before they look at the result. The tests cover the number board, the limit of
 * four picks, the conditions for playing, the players list and the stake text.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Desktop.Tests.Start;

public class StartScreenTests
{
    readonly HeadlessHost host = new();

    StartBoard Open(bool withAssets = false)
    {
        // The asset folder has to be added before the screen is loaded; only the players list
        // test, which expects avatar sprites, asks for it.
        if (withAssets) Resources.AddFolder(DesktopApp.AssetFolder);
        Screens.Register(StartScreen.Name, StartScreen.Build);
        Screens.Load(StartScreen.Name);
        host.Frame();
        return GameObject.Find("Start")!.GetComponent<StartBoard>()!;
    }

    /// <summary>
    /// Feeds a move, a press and a release at the centre of the object. It runs no frame itself, so
    /// callers run one before checking what the click did.
    /// </summary>
    static void Click(string path)
    {
        var target = GameObject.Find(path) ?? throw new InvalidOperationException($"no {path}");
        var centre = target.transform.screenRect.center;
        Input.FeedPointerMove(centre);
        Input.FeedPointerDown(centre);
        Input.FeedPointerUp(centre);
    }

    [Fact]
    public void The_board_has_the_36_numbers_in_six_rows_of_six_from_the_top_left()
    {
        Open();
        var board = GameObject.Find("Start/Board")!;
        Assert.Equal(36, board.childCount);
        for (var n = 1; n <= 36; n++)
        {
            var rect = GameObject.Find($"Start/Board/{n}")!.transform.screenRect;
            var first = GameObject.Find("Start/Board/1")!.transform.screenRect;
            // Column and row come from the remainder and quotient of n - 1 by 6: number 8 gives 7
            // % 6 = 1 and 7 / 6 = 1, one cell right and one down.
            Assert.Equal(first.x + (n - 1) % 6 * StartScreen.Cell, rect.x, 3);
            Assert.Equal(first.y + (n - 1) / 6 * StartScreen.Cell, rect.y, 3);
        }
    }

    [Fact]
    public void Clicking_numbers_picks_at_most_four_and_a_second_click_puts_one_back()
    {
        var board = Open();
        foreach (var n in new[] { 7, 3, 36, 20, 11 })
        {
            Click($"Start/Board/{n}");
            host.Frame();
        }
        // The fifth number, 11, is turned away, and the others stay in the order they were
        // clicked.
        Assert.Equal([7, 3, 36, 20], board.picked);
        Assert.Contains("máximo", GameObject.Find("Start/Side/Status")!.GetComponent<Text>()!.text);

        Click("Start/Board/3");
        host.Frame();
        Assert.Equal([7, 36, 20], board.picked);
        // The status sorts the numbers for display, while picked keeps the click order 7, 36, 20.
        Assert.Equal("Escolhidos: 7, 20, 36", GameObject.Find("Start/Side/Status")!.GetComponent<Text>()!.shownText);
    }

    [Fact]
    public void Play_waits_for_a_pick_and_a_name_and_greets_the_name_exactly_as_typed()
    {
        Open();
        var play = GameObject.Find("Start/Side/Play")!.GetComponent<Button>()!;
        var field = GameObject.Find("Start/Side/Name")!.GetComponent<InputField>()!;
        Assert.False(play.interactable);

        Click("Start/Board/5");
        host.Frame();
        Assert.False(play.interactable);

        // The name looks like colour markup on purpose: it must reach the greeting as plain
        // characters, not as a style.
        field.text = "<color=red>Zé</color>";
        host.Frame();
        Assert.True(play.interactable);
        Click("Start/Side/Play");
        host.Frame();

        var greeting = GameObject.Find("Start/Side/Greeting")!.GetComponent<Text>()!;
        Assert.Equal("Boa sorte, <color=red>Zé</color>!", greeting.shownText);
    }

    [Fact]
    public void The_players_list_shows_every_bot_record_with_its_avatar_and_scrolls_with_the_wheel()
    {
        Open(withAssets: true);
        var content = GameObject.Find("Start/Players/List/Content")!;
        Assert.Equal(StartScreen.BotCount, content.childCount);
        var first = content.GetChild(0);
        Assert.Equal("Ana Clara", first.transform.Find("Name")!.gameObject.GetComponent<Text>()!.text);
        Assert.NotNull(first.transform.Find("Avatar")!.gameObject.GetComponent<Image>()!.sprite);

        var bar = GameObject.Find("Start/Players/Scrollbar")!.GetComponent<Scrollbar>()!;
        var list = GameObject.Find("Start/Players/List")!.transform.screenRect;
        Input.FeedPointerMove(list.center);
        // This frame lets the screen take in that the pointer is over the list before the wheel
        // turns.
        host.Frame();
        Input.FeedWheel(-3);
        host.Frame();

        Assert.True(content.transform.anchoredPosition.y > 0, "the content moved up");
        // The range leaves out both ends, so three wheel steps must move the list without reaching
        // its end.
        Assert.InRange(bar.value, 0.01f, 0.99f);
    }

    /// <summary>
    /// Amounts are whole hundredths, so 50 becomes 0.50, written with a point although the rest of
    /// the text is Portuguese.
    /// </summary>
    [Theory]
    [InlineData(50, "Aposta 0.50 Mavo")]
    [InlineData(100, "Aposta 1.00 Mavo")]
    [InlineData(1000, "Aposta 10.00 Mavo")]
    public void Stakes_are_shown_in_mavos_with_two_decimals(int hundredths, string shown)
    {
        Assert.Equal(shown, StartScreen.StakeText(hundredths));
    }
}
