/*
 * Sends a real mouse click to the game window through xdotool and checks that the start board
 * records the number under it. The test alternates between running a few frames and calling the
 * tool, so the click arrives while no frame is running.
 */
using System.Diagnostics;
using System.Globalization;
using Mavo.Engine;
using Mavo.Engine.Raylib.Window;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class QuickClickTests
{
    [WindowFact(Tool = "xdotool")]
    public void A_click_whose_press_and_release_fall_between_two_frames_still_picks_a_number()
    {
        using var host = RaylibHost.Open(new HostOptions("Mavo", Path.Combine(DesktopApp.AssetFolder, "Fonts"), VSync: false),
            NullLoggerFactory.Instance);
        Resources.AddFolder(DesktopApp.AssetFolder);
        Screens.Register(StartScreen.Name, StartScreen.Build);
        Screens.Load(StartScreen.Name);
        Assert.True(host.Run(frameLimit: 3));

        var number = GameObject.Find("Start/Board/7")!.transform.screenRect;
        var box = Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        // Takes the cell's centre from canvas units to window pixels; the window's position is
        // added below because the tool moves the pointer in screen coordinates.
        var at = box.ToWindow(new Vector2(number.x + number.width / 2, number.y + number.height / 2));
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        XDoTool("mousemove", Whole(origin.X + at.x), Whole(origin.Y + at.y));
        // Lets the window take in the pointer's new place before the click.
        Assert.True(host.Run(frameLimit: 3));
        // xdotool presses and lets go at once: both reach the window before its next frame.
        XDoTool("click", "1");
        Assert.True(host.Run(frameLimit: 5));

        Assert.Equal([7], GameObject.Find("Start")!.GetComponent<StartBoard>()!.picked);
    }

    static string Whole(float pixels) => ((int)MathF.Round(pixels)).ToString(CultureInfo.InvariantCulture);

    static void XDoTool(params string[] args)
    {
        using var tool = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true })!;
        // Read before the wait, so a full error pipe cannot stall the tool.
        var errors = tool.StandardError.ReadToEnd();
        Assert.True(tool.WaitForExit(TimeSpan.FromSeconds(30)) && tool.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors}");
    }
}
