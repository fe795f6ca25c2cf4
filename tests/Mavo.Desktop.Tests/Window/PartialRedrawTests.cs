/*
 * Compares a frame that was redrawn after small changes with the same scene forced through a full
 * redraw. One host runs three times in a row, and each run saves a screenshot: the untouched start
 * screen, the screen after a colour and a text change, and the screen after an invisible sprite is
 * added.
 */
using Mavo.Engine;
using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Window;
using Microsoft.Extensions.Logging.Abstractions;
using StbImageSharp;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class PartialRedrawTests
{
    [WindowFact]
    public void A_frame_redrawn_only_where_it_changed_is_the_frame_drawn_whole()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-redraw-").FullName;
        try
        {
            using var host = RaylibHost.Open(new HostOptions("Mavo", Path.Combine(DesktopApp.AssetFolder, "Fonts"), VSync: false),
                NullLoggerFactory.Instance);
            Resources.AddFolder(DesktopApp.AssetFolder);
            Screens.Register(StartScreen.Name, StartScreen.Build);
            Screens.Load(StartScreen.Name);
            var before = Path.Combine(folder, "before.png");
            Assert.True(host.Run(frameLimit: 3, screenshotPath: before));

            // The two changes lie in different places, a board cell and the title, so more than
            // one area has to be refreshed.
            GameObject.Find("Start/Board/7")!.GetComponent<Image>()!.color = Theme.GoldDark;
            GameObject.Find("Start/Title")!.GetComponent<Text>()!.text = "Mavo!";
            var partial = Path.Combine(folder, "partial.png");
            Assert.True(host.Run(frameLimit: 2, screenshotPath: partial));

            // A new picture redraws the whole frame; this one is see-through, so the frame stays the same.
            var hidden = new GameObject("Hidden", GameObject.Find("Start")!);
            hidden.transform.PlaceTopLeft(0, 0, 8, 8);
            var image = hidden.AddComponent<Image>();
            image.sprite = Sprite.Create(new Texture(8, 8));
            image.color = Color.clear;
            var whole = Path.Combine(folder, "whole.png");
            Assert.True(host.Run(frameLimit: 1, screenshotPath: whole));

            // Without this check the next one could pass although neither change had reached the
            // screen.
            Assert.NotEqual(Pixels(before), Pixels(partial));
            Assert.Equal(Pixels(whole), Pixels(partial));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares decoded RGB bytes, so differences in how the PNG files are packed do not count.
    /// </summary>
    static byte[] Pixels(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue).Data;
}
