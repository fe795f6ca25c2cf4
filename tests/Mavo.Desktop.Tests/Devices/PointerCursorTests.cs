/*
 * Builds one headless UI tree and asks PointerCursor.For which mouse cursor suits each object in
 * it. The tree holds a text field, a button with a label inside, a switched-off button and a bare
 * image, and one frame is run before the lookups.
 */
using Mavo.Engine;
using Mavo.Engine.Raylib.Devices;
using Xunit;

namespace Mavo.Desktop.Tests.Devices;

public class PointerCursorTests
{
    readonly HeadlessHost host = new();

    [Fact]
    public void The_pointer_shows_what_the_control_under_it_does()
    {
        var root = new GameObject("Root");
        root.transform.Stretch();
        var field = new GameObject("Field", root);
        field.AddComponent<Image>();
        field.AddComponent<InputField>();
        var button = new GameObject("Button", root);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var label = new GameObject("Label", button);
        label.AddComponent<Text>();
        var off = new GameObject("Off", root);
        off.AddComponent<Image>();
        off.AddComponent<Button>().interactable = false;
        var plain = new GameObject("Plain", root);
        plain.AddComponent<Image>();
        host.Frame();

        Assert.Equal(Raylib_cs.MouseCursor.IBeam, PointerCursor.For(field));
        // The label carries only a Text, so the hand has to come from the Button on its parent.
        Assert.Equal(Raylib_cs.MouseCursor.PointingHand, PointerCursor.For(label));
        // Having a Button is not enough: with interactable false the cursor stays the default one.
        Assert.Equal(Raylib_cs.MouseCursor.Default, PointerCursor.For(off));
        Assert.Equal(Raylib_cs.MouseCursor.Default, PointerCursor.For(plain));
        Assert.Equal(Raylib_cs.MouseCursor.Default, PointerCursor.For(null));
    }
}
