using System.Drawing;

namespace Window.Tests;

/// <summary>
/// A drag sent to a window through the X server, as a player's mouse sends it, timed step by step: the game sees
/// it through its own event queue and polling, exactly as it would see a real hand. Points are the window's pixels.
/// </summary>
static class XInput
{
    /// <summary>Whether input can be sent here: a display and the XTest library.</summary>
    public static bool Available => XRoad.Available;

    /// <summary>
    /// A press at <paramref name="from"/>, <paramref name="steps"/> moves in a straight line to <paramref name="to"/>,
    /// <paramref name="msPerStep"/> apart, and the release there; <paramref name="held"/> runs at the end while the
    /// button is still down (to look at what the drag shows).
    /// </summary>
    public static void Drag(UIntPtr window, Point from, Point to, int steps, int msPerStep, Action? held = null)
    {
        using var hand = new XRoad(window);
        hand.Press(from.X, from.Y);
        for (int s = 1; s <= steps; s++)
        {
            Thread.Sleep(msPerStep);
            float t = s / (float)steps;
            hand.Move((int)MathF.Round(from.X + (to.X - from.X) * t), (int)MathF.Round(from.Y + (to.Y - from.Y) * t));
        }
        held?.Invoke();
        Thread.Sleep(msPerStep);
        hand.Move(to.X, to.Y);
        hand.Release();
    }
}
