namespace Mavo.Engine;

/// <summary>
/// Named boolean (and trigger) parameters that drive small tweens of its object: a slide between two positions,
/// an open/close scale, or a pulse while a parameter is true.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    private List<Tween> _tweens = new();

    private abstract class Tween
    {
        public required string Parameter;
        public float Progress;
        public abstract void Apply(RectTransform t, bool on, float dt);

        public Tween Copy() => (Tween)MemberwiseClone();

        /// <summary>Moves towards 1 while on and back to 0 while off, over <paramref name="seconds"/>.</summary>
        protected float StepTowards(bool on, float dt, float seconds) =>
            Progress = Mathf.Clamp01(Progress + (on ? dt : -dt) / MathF.Max(0.0001f, seconds));
    }

    private sealed class Slide : Tween
    {
        public Vector2 Off;
        public Vector2 On;
        public float Seconds;

        public override void Apply(RectTransform t, bool on, float dt)
        {
            t.anchoredPosition = Vector2.Lerp(Off, On, Mathf.SmoothStep01(StepTowards(on, dt, Seconds)));
        }
    }

    private sealed class Open : Tween
    {
        public Vector2 Closed;
        public Vector2 Opened;
        public float Seconds;

        public override void Apply(RectTransform t, bool on, float dt)
        {
            t.localScale = Vector2.Lerp(Closed, Opened, Mathf.SmoothStep01(StepTowards(on, dt, Seconds)));
        }
    }

    private sealed class Pulse : Tween
    {
        public float Amount;
        public float Period;

        public override void Apply(RectTransform t, bool on, float dt)
        {
            Progress = on ? (Progress + dt / MathF.Max(0.0001f, Period)) % 1f : 0f;
            var s = on ? 1 + Amount * 0.5f * (1 - MathF.Cos(Progress * 2 * MathF.PI)) : 1f;
            t.localScale = new Vector2(s, s);
        }
    }

    /// <summary>While <paramref name="parameter"/> is true the object slides to <paramref name="shown"/>, else back to <paramref name="hidden"/>.</summary>
    public Animator AddSlide(string parameter, Vector2 hidden, Vector2 shown, float seconds = 0.3f)
    {
        _tweens.Add(new Slide { Parameter = parameter, Off = hidden, On = shown, Seconds = seconds, Progress = GetBool(parameter) ? 1 : 0 });
        return this;
    }

    /// <summary>While true the object grows from <paramref name="closed"/> to full scale (a drawer or panel opening).</summary>
    public Animator AddOpen(string parameter, Vector2 closed, float seconds = 0.25f)
    {
        _tweens.Add(new Open { Parameter = parameter, Closed = closed, Opened = Vector2.one, Seconds = seconds, Progress = GetBool(parameter) ? 1 : 0 });
        return this;
    }

    /// <summary>While true the object swells by <paramref name="amount"/> and back every <paramref name="period"/> seconds.</summary>
    public Animator AddPulse(string parameter, float amount = 0.08f, float period = 0.9f)
    {
        _tweens.Add(new Pulse { Parameter = parameter, Amount = amount, Period = period });
        return this;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>True while every tween has reached the state its parameter asks for.</summary>
    public bool IsSettled(string parameter)
    {
        var on = GetBool(parameter);
        foreach (var t in _tweens)
            if (t.Parameter == parameter && t is not Pulse && !t.Progress.Equals(on ? 1f : 0f)) return false;
        return true;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _tweens = _tweens.ConvertAll(t => t.Copy());
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        foreach (var tween in _tweens)
            tween.Apply(transform, GetBool(tween.Parameter), dt);
    }
}
