namespace Mavo.Game.Menus;

/// <summary>
/// The eased scroll the menu's arrow buttons start on a scrollbar value in 0..1: each press aims
/// 0.2 further, the value eases towards the aim and then steps a further 0.2 past it.
/// </summary>
public sealed class ArrowScroll
{
    public const float Step = 0.2f;
    public const float Speed = 6f;

    /// <summary>Easing only approaches its aim, so it counts as arrived this close to it.</summary>
    public const float Arrived = 0.001f;

    public bool left { get; private set; }
    public bool right { get; private set; }
    public float rightMax { get; private set; }
    public float leftMax { get; private set; }

    public void Increase(float value)
    {
        left = false;
        right = value <= 1;
        if (right) rightMax = value + Step;
    }

    public void Decrease(float value)
    {
        right = false;
        left = value >= 0;
        if (left) leftMax = value - Step;
    }

    /// <summary>One frame of easing; returns the new scrollbar value, kept within 0..1.</summary>
    public float Update(float value, float deltaTime)
    {
        var t = Math.Clamp(Speed * deltaTime, 0f, 1f);
        if (right)
        {
            value = Ease(value, rightMax, t);
            if (value >= rightMax)
            {
                right = false;
                value += Step;
            }
        }
        if (left)
        {
            value = Ease(value, leftMax, t);
            if (value <= leftMax)
            {
                left = false;
                value -= Step;
            }
        }
        return Math.Clamp(value, 0f, 1f);
    }

    private static float Ease(float value, float aim, float t)
    {
        value += (aim - value) * t;
        return Math.Abs(aim - value) < Arrived ? aim : value;
    }
}
