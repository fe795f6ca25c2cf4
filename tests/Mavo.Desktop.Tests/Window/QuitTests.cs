/*
 * Starts the game as a separate process, sends it quit signals, and checks its exit code and the
 * life of the local server it uses. One test closes a single window and expects the server to
 * stop; the other closes one of two windows and expects the server to stay until the second has
 * gone.
 */
using System.Runtime.InteropServices;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class QuitTests
{
    [WindowTheory]
    [InlineData(PosixSignal.SIGINT, "Game")]
    [InlineData(PosixSignal.SIGTERM, "Game")]
    [InlineData(PosixSignal.SIGHUP, "Game")]
    [InlineData(PosixSignal.SIGTERM, "Table")]
    public void A_quit_signal_closes_the_window_the_game_exits_0_and_the_local_server_follows(PosixSignal signal, string screen)
    {
        using var sandbox = new DesktopSandbox();
        var window = sandbox.Start(screen == "Table" ? ["--table", "Venus"] : []);
        // The signal goes out only once the screen is open, so it tests quitting from a running
        // game and not from start-up.
        Assert.True(window.WaitForLine($"{screen} screen open"), window.Output);

        window.Signal(signal);

        var exit = window.WaitForExit();
        // A null exit code means no exit was seen and is printed as none.
        Assert.True(exit == 0, $"exit {exit?.ToString() ?? "none"}:\n{window.Output}");
        Assert.True(sandbox.ServerStopsByItself(), "the local server is still running");
    }

    [WindowFact]
    public void When_the_first_of_two_windows_closes_the_second_keeps_its_server()
    {
        using var sandbox = new DesktopSandbox();
        var first = sandbox.Start("--profile", "first", "--table", "Venus");
        Assert.True(first.WaitForLine("Table screen open"), first.Output);
        var second = sandbox.Start("--profile", "second", "--table", "Venus");
        Assert.True(second.WaitForLine("Sharing the local server"), second.Output);
        Assert.True(second.WaitForLine("Table screen open"), second.Output);
        // Noted while both windows are open, so the later check is about this very process and not
        // a replacement.
        var server = sandbox.ServerProcessId();
        Assert.NotNull(server);

        first.Signal(PosixSignal.SIGTERM);
        Assert.True(first.WaitForExit() == 0, first.Output);
        // Longer than the server lingers without a window: only the second window's lease keeps it.
        Thread.Sleep(TimeSpan.FromSeconds(6));

        Assert.True(DesktopSandbox.IsAlive(server.Value), "the server stopped with the first window");
        Assert.DoesNotContain("Room service disconnected", second.Output);
        second.Signal(PosixSignal.SIGTERM);
        Assert.True(second.WaitForExit() == 0, second.Output);
        Assert.True(sandbox.ServerStopsByItself(), "the local server is still running");
    }
}
