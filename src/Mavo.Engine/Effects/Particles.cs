/*
 * Emit adds particles at the centre with random direction, speed, lifetime and colour, and Update
 * ages, moves and fades them until they expire. Both work on one list, which is also what the
 * renderer reads and what decides whether the effect is playing.
 */
namespace Mavo.Engine;

/// <summary>One live particle, position relative to the centre of its emitter's rectangle (reference pixels, y down).</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
}

/// <summary>Bursts of particles simulated by the engine on its clock; the renderer draws <see cref="particles"/>.</summary>
public sealed class Particles : Behaviour
{
    private readonly List<Particle> _live = new();

    public int burstCount = 40;
    public float speedMin = 120f;
    public float speedMax = 360f;
    public float lifetime = 1.2f;
    public float size = 8f;
    /// <summary>
    /// Added to the downward speed each second; y points down, so positive values pull particles
    /// down the screen.
    /// </summary>
    public float gravity = 400f;
    public Color[] colors = { new(1f, 0.84f, 0.2f), Color.white, new(0.2f, 0.8f, 0.3f) };

    public IReadOnlyList<Particle> particles => _live;

    public bool isPlaying => _live.Count > 0;

    /// <summary>Emits one burst of <see cref="burstCount"/> particles.</summary>
    public void Play() => Emit(burstCount);

    /// <summary>
    /// New particles join those still alive. Each lives 70 to 100 percent of the set lifetime, so
    /// 1.2 gives 0.84 to 1.2 seconds.
    /// </summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var angle = Random.Range(0f, 2 * MathF.PI);
            var speed = Random.Range(speedMin, speedMax);
            _live.Add(new Particle
            {
                velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed),
                lifetime = lifetime * Random.Range(0.7f, 1f),
                size = size,
                color = colors.Length == 0 ? Color.white : colors[Random.Range(0, colors.Length)],
            });
        }
    }

    public void Stop() => _live.Clear();

    protected override void Update()
    {
        var dt = Time.deltaTime;
        // Going backwards lets RemoveAt drop an entry without skipping the next one.
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.age += dt;
            // Expiry is tested before the fade below, so a zero lifetime never reaches the
            // division.
            if (p.age >= p.lifetime)
            {
                _live.RemoveAt(i);
                continue;
            }
            p.velocity.y += gravity * dt;
            p.position += p.velocity * dt;
            // Alpha falls in a straight line from 1 to 0 and replaces the alpha of the chosen
            // colour.
            p.color.a = 1 - p.age / p.lifetime;
            // Particle is a struct, so the changed copy has to be written back.
            _live[i] = p;
        }
    }

    protected override void OnDisable() => _live.Clear();
}
