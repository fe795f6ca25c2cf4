/*
 * Turns clicks, drags, typing and key presses into raw input events for tests. Each gesture queues
 * its events, then runs one frame on the shared host and returns the same object for chaining.
 */
using Mavo.Engine;

namespace Mavo.Engine.Tests;

/// <summary>Feeds raw events the way the window does and runs a frame after each step.</summary>
internal sealed class Pointer(HeadlessHost host)
{
    public Vector2 CentreOf(GameObject go)
    {
        // Layout runs first because an object placed since the last frame may not have its final
        // rectangle yet.
        EngineLoop.LayoutNow();
        return go.transform.screenRect.center;
    }

    public Pointer Click(GameObject go) => ClickAt(CentreOf(go));

    public Pointer ClickAt(Vector2 p)
    {
        Input.FeedPointerMove(p);
        Input.FeedPointerDown(p);
        Input.FeedPointerUp(p);
        host.Frame();
        return this;
    }

    public Pointer Drag(Vector2 from, Vector2 offset, int moves = 5)
    {
        Input.FeedPointerMove(from);
        Input.FeedPointerDown(from);
        // The last move lands exactly on the release point: an offset of -120 over five moves goes
        // -24, -48, up to -120.
        for (var i = 1; i <= moves; i++) Input.FeedPointerMove(from + offset * (i / (float)moves));
        Input.FeedPointerUp(from + offset);
        host.Frame();
        return this;
    }

    public Pointer Type(string text)
    {
        foreach (var c in text) Input.FeedChar(c);
        host.Frame();
        return this;
    }

    public Pointer Press(KeyCode key, bool control = false, bool shift = false)
    {
        if (control) Input.FeedKeyDown(KeyCode.LeftControl);
        if (shift) Input.FeedKeyDown(KeyCode.LeftShift);
        Input.FeedKeyDown(key);
        Input.FeedKeyUp(key);
        if (shift) Input.FeedKeyUp(KeyCode.LeftShift);
        if (control) Input.FeedKeyUp(KeyCode.LeftControl);
        host.Frame();
        return this;
    }
}
