using Mavo.Engine.Raylib.Devices;
using Xunit;

namespace Mavo.Desktop.Tests.Devices;

public class LostTypingTests
{
    /// <summary>
    /// Frames as (what the keyboard reported before the window read its events, what the window kept)
    /// and what each frame types; '?' is a press whose character the keyboard reader cannot tell.
    /// </summary>
    public static TheoryData<(string Presses, string Window)[], string[]> Cases => new()
    {
        // A long frame: twenty keys, the window kept sixteen; the four it had no room for follow.
        { [("aabbccddeeffgghhiijj", "aabbccddeeffgghh")], ["aabbccddeeffgghhiijj"] },
        // Room to spare: the window's list is all there was, the same letter twice included.
        { [("aa", "aa"), ("a", "a"), ("bb", "bb")], ["aa", "a", "bb"] },
        // The window read a press a moment before the keyboard reader: it is not typed twice.
        { [("", "a"), ("a", ""), ("b", "b")], ["a", "", "b"] },
        // Presses that typed nothing in the window (a dead key's letter) add nothing while it had room.
        { [("ab", "a")], ["a"] },
        // A lost press the reader cannot tell holds its place; the one after it still comes.
        { [("aabbccddeeffgghh?x", "aabbccddeeffgghh")], ["aabbccddeeffgghhx"] },
        // The window ahead by one, then a long frame: the overflow is counted from the right place.
        { [("", "z"), ("zaabbccddeeffgghhi", "aabbccddeeffgghh")], ["z", "aabbccddeeffgghhi"] },
        // No keyboard reader (another platform): the window's list as it is.
        { [("", "aabbccddeeffgghh"), ("", "ii")], ["aabbccddeeffgghh", "ii"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Characters_the_window_had_no_room_for_follow_its_own_once_and_in_order((string Presses, string Window)[] frames, string[] typed)
    {
        var lost = new LostTyping();
        var seen = new List<string>();
        foreach (var (presses, window) in frames)
        {
            var list = window.Select(c => (int)c).ToList();
            lost.Step(presses.Select(c => c == '?' ? LostTyping.Unknown : c).ToList(), list);
            seen.Add(new string(list.Select(c => (char)c).ToArray()));
        }
        Assert.Equal(typed, seen);
    }
}
