/*
 * Draws a framed panel that touches the canvas edges in a window of another shape, then reads the
 * saved screenshot back and compares the pixels outside the canvas with the bar colour. The host
 * is opened first, then assets and the start screen are loaded, and the panel is hung under that
 * screen before the frames run.
 */
using Mavo.Engine;
using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Window;
using Microsoft.Extensions.Logging.Abstractions;
using StbImageSharp;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class LetterboxBarsTests
{
    [WindowFact]
    public void A_framed_panel_on_the_canvas_edge_leaves_the_bars_of_an_800_by_600_window_untouched()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-bars-").FullName;
        try
        {
            using var host = RaylibHost.Open(new HostOptions("Mavo", Path.Combine(DesktopApp.AssetFolder, "Fonts"), VSync: false),
                NullLoggerFactory.Instance);
            Raylib_cs.Raylib.SetWindowSize(800, 600);
            Resources.AddFolder(DesktopApp.AssetFolder);
            Screens.Register(StartScreen.Name, StartScreen.Build);
            Screens.Load(StartScreen.Name);
            // A panel with a frame and a soft shadow, standing on the top and bottom edges of the canvas.
            var panel = new GameObject("Edge", GameObject.Find("Start")!);
            // The panel takes the full 720 canvas height, so an outline or shadow drawn past its
            // edge would land in a bar.
            panel.transform.PlaceTopLeft(0, 0, 320, 720);
            var image = panel.AddComponent<Image>();
            image.color = Theme.GoldDark;
            image.cornerRadius = 12;
            image.outlineWidth = 3;
            image.outlineColor = Theme.Gold;
            var shot = Path.Combine(folder, "bars.png");
            Assert.True(host.Run(frameLimit: 5, screenshotPath: shot));

            var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((800, 600), (picture.Width, picture.Height));
            var bars = Painter.ToRaylib(Theme.Bars);
            // The canvas is 800×450 from row 75: the bars are the rows above and below it.
            for (var y = 0; y < picture.Height; y++)
            {
                // 800 / 1280 scales the canvas by 0.625 to 450 rows, and (600 - 450) / 2 leaves 75
                // above, so it ends before row 525.
                if (y is >= 75 and < 525) continue;
                for (var x = 0; x < picture.Width; x++)
                {
                    // Three bytes per pixel, row by row.
                    var i = (y * picture.Width + x) * 3;
                    Assert.True(picture.Data[i] == bars.R && picture.Data[i + 1] == bars.G && picture.Data[i + 2] == bars.B,
                        $"pixel {x},{y} is {picture.Data[i]},{picture.Data[i + 1]},{picture.Data[i + 2]}");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
