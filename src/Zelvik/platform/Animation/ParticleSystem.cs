/*
 * Simulates and draws small camera-plane particles held in one growable array. Play and Stop set
 * flags, and Update passes the frame time to Simulate, which emits through Spawn, moves each live
 * particle and drops the expired ones. Drawing is a separate step: ParticleSystemRenderer calls
 * DrawParticles, which only reads that state and writes two triangles per particle. The simulation
 * space chosen in the main module decides whether the transform is applied at spawn or at draw, so
 * Spawn and DrawParticles must agree on it.
 */
using System.Numerics;

namespace Zelvik.Platform;

public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box, Circle, Edge }
public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// Emits round particles that rise, fade and vanish: by default soft bubbles drifting upward from a circle.
/// Modules are objects, so <c>ps.main.startColor = c</c> and <c>ps.shape.scale = s</c> change the system.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public sealed class MainModule : ICloneable
    {
        /// <summary>
        /// The copy is shallow, so a reference-type field added to a module would be shared between
        /// the copies.
        /// </summary>
        public object Clone() => MemberwiseClone();
        public float duration = 5f;
        public bool loop = true;
        public float startLifetime = 2.5f;
        public float startSpeed = 1.2f;
        public float startSize = 0.35f;
        /// <summary>Sizes vary between startSize × (1 - sizeJitter) and startSize.</summary>
        public float sizeJitter = 0.5f;
        public Color startColor = new(1, 1, 1, 0.6f);
        /// <summary>
        /// Negative means upward: -9.81 × -0.1 gives an acceleration of +0.981 per second squared.
        /// </summary>
        public float gravityModifier = -0.1f;
        public int maxParticles = 200;
        public bool playOnAwake = true;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
        public float simulationSpeed = 1f;
    }

    public sealed class EmissionModule : ICloneable
    {
        public object Clone() => MemberwiseClone();
        public bool enabled = true;
        public float rateOverTime = 8f;
    }

    public sealed class ShapeModule : ICloneable
    {
        public object Clone() => MemberwiseClone();
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Circle;
        public float radius = 1f;
        public Vector3 scale = Vector3.One;
        public Vector3 position;
    }

    /// <summary>
    /// Seed is a random value from 0 to 1 that shifts the phase of the wobble, so that neighbours
    /// don't sway in step.
    /// </summary>
    private struct Particle { public Vector3 Pos, Vel; public float Age, Life, Size, Seed; }

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public Texture2D? texture { get; set; }
    public int sortingOrder { get; set; }

    private Particle[] particles = new Particle[32];
    /// <summary>
    /// Live particles fill indices 0 to count - 1; entries beyond that are leftovers and must not
    /// be read.
    /// </summary>
    private int count;
    /// <summary>
    /// emitAccumulator holds the fraction of a particle still owed between steps.
    /// </summary>
    private float emitAccumulator, playTime;
    /// <summary>
    /// Emission needs both flags. After a plain Stop, playing stays true while the remaining
    /// particles live out their time.
    /// </summary>
    private bool playing, emitting;
    private Random rng = GameRandom.For("particles");

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public bool isStopped => !playing && count == 0;
    public int particleCount => count;

    internal override void OnAttached()
    {
        if (GetComponent<ParticleSystemRenderer>() == null) gameObject.AddComponent<ParticleSystemRenderer>();
    }

    /// <summary>
    /// The check on playing keeps an earlier Play call from being restarted, which would reset
    /// playTime.
    /// </summary>
    protected override void Start() { if (main.playOnAwake && !playing) Play(); }

    /// <summary>
    /// Restarts the duration but keeps live particles. Children get false so that they don't walk
    /// their own subtrees again.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        playing = emitting = true;
        playTime = 0;
        if (withChildren) foreach (var c in GetComponentsInChildren<ParticleSystem>()) if (!ReferenceEquals(c, this)) c.Play(false);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        emitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) { count = 0; playing = false; }
        if (withChildren) foreach (var c in GetComponentsInChildren<ParticleSystem>()) if (!ReferenceEquals(c, this)) c.Stop(false, stopBehavior);
    }

    public void Pause() => playing = false;
    public void Clear(bool withChildren = true) => count = 0;

    /// <summary>
    /// Works without Play, since Simulate moves particles whatever the flags say. Requests beyond
    /// maxParticles are dropped silently.
    /// </summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Advances the simulation (called every frame).</summary>
    public void Simulate(float dt)
    {
        dt *= main.simulationSpeed;
        // A zero step, from a stopped clock or a simulationSpeed of 0, freezes particles in place
        // without ageing them.
        if (dt <= 0) return;
        if (playing && emitting)
        {
            playTime += dt;
            // Only later steps are affected: the step that reaches the duration still emits its
            // share below.
            if (!main.loop && playTime >= main.duration) emitting = false;
            if (emission.enabled && emission.rateOverTime > 0)
            {
                // At a rate of 8 and a step of 1/60 s this adds about 0.133, so the eighth step
                // reaches 1.067, spawns one particle and carries 0.067 over. A long step spawns
                // several.
                emitAccumulator += dt * emission.rateOverTime;
                while (emitAccumulator >= 1) { emitAccumulator -= 1; Spawn(); }
            }
        }
        var gravity = new Vector3(0, -9.81f * main.gravityModifier, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            // The last live particle fills the gap, which avoids shifting the array but changes
            // the order. Stepping i back makes the moved particle get its own update in this pass.
            if (p.Age >= p.Life) { particles[i] = particles[--count]; i--; continue; }
            // Velocity changes before position. The wobble below is added to the position alone,
            // so it never builds up in Vel.
            p.Vel += gravity * dt;
            // A gentle side-to-side wobble, as bubbles do.
            p.Pos += (p.Vel + new Vector3(MathF.Sin(p.Age * 3 + p.Seed * 6.28f) * 0.15f, 0, 0)) * dt;
        }
        // A system that has stopped emitting ends itself once its last particle is gone, which
        // makes isStopped true.
        if (playing && !emitting && count == 0) playing = false;
    }

    protected override void Update() => Simulate(Time.deltaTime);

    private void Spawn()
    {
        if (count >= main.maxParticles) return;
        // Doubles up to the cap, for example 32, 64, 128, 200. The check above guarantees that the
        // new size exceeds count.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(main.maxParticles, count * 2));
        var local = shape.position;
        if (shape.enabled)
        {
            // The square root spreads points evenly over the disc: half of them fall beyond 0.71
            // of the radius, where half the area lies. Both draws happen for Box and Edge too, so
            // moving them changes the random sequence.
            float a = (float)rng.NextDouble() * MathF.Tau, r = shape.radius * MathF.Sqrt((float)rng.NextDouble());
            // Shapes other than Box and Edge share the flat disc. Scale stretches the offset but
            // not shape.position.
            local += shape.shapeType switch
            {
                ParticleSystemShapeType.Box => new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0),
                ParticleSystemShapeType.Edge => new Vector3(((float)rng.NextDouble() - 0.5f) * 2 * shape.radius, 0, 0),
                _ => new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0),
            } * shape.scale;
        }
        // The sideways part stays within ±0.2 against 1 upward, so the direction leans at most
        // about 11 degrees.
        var dir = new Vector3(((float)rng.NextDouble() - 0.5f) * 0.4f, 1, 0);
        var world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var m = transform.localToWorldMatrix;
        // World particles take the transform now and then ignore its movement. Lifetime varies
        // from 0.8 to 1.2 times startLifetime, so 2.5 gives 2 to 3 seconds.
        particles[count++] = new Particle
        {
            Pos = world ? Vector3.Transform(local, m) : local,
            Vel = (world ? Vector3.TransformNormal(Vector3.Normalize(dir), m) : Vector3.Normalize(dir)) * main.startSpeed,
            Life = main.startLifetime * (0.8f + 0.4f * (float)rng.NextDouble()),
            Size = main.startSize * (1 - main.sizeJitter * (float)rng.NextDouble()),
            Seed = (float)rng.NextDouble(),
        };
    }

    internal void DrawParticles(DrawContext ctx)
    {
        if (count == 0) return;
        var tex = texture ?? BubbleTexture;
        var v = ctx.Raw(tex, count * 6);
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var m = transform.localToWorldMatrix;
        float scale = world ? 1 : 1;
        var right = Vector3.UnitX; var up = Vector3.UnitY;
        // Local particles turn and scale with the transform; world quads stay aligned to the X and
        // Y axes.
        if (!world) { right = Vector3.TransformNormal(right, m); up = Vector3.TransformNormal(up, m); }
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var c = world ? p.Pos : Vector3.Transform(p.Pos, m);
            // Runs from 0 towards 1. Alpha is 0.5 at 0.05, full at 0.1 and back to 0.5 at 0.55.
            float life = p.Age / p.Life;
            // Fade in quickly, out slowly.
            float alpha = life < 0.1f ? life / 0.1f : 1 - (life - 0.1f) / 0.9f;
            // The colour is read at draw time, so changing startColor also recolours live
            // particles.
            var col = main.startColor; col.a *= alpha * Math.Clamp(ctx.Alpha, 0, 1);
            Color32 c32 = col;
            var h = p.Size * 0.5f * scale;
            var rx = right * h; var uy = up * h;
            int k = i * 6;
            v[k] = new RenderVertex(c - rx - uy, new Vector2(0, 0), c32);
            v[k + 1] = new RenderVertex(c + rx - uy, new Vector2(1, 0), c32);
            v[k + 2] = new RenderVertex(c + rx + uy, new Vector2(1, 1), c32);
            // The second triangle reuses the two corners on the quad's diagonal.
            v[k + 3] = v[k];
            v[k + 4] = v[k + 2];
            v[k + 5] = new RenderVertex(c - rx + uy, new Vector2(0, 1), c32);
        }
    }

    private static Texture2D? bubble;
    /// <summary>A soft ring with a bright spot: the default particle picture.</summary>
    public static Texture2D BubbleTexture
    {
        get
        {
            // Built on first use, then shared by the systems that have no texture of their own.
            if (bubble is not null) return bubble;
            const int n = 64;
            var t = new Texture2D(n, n) { name = "bubble" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Pixel centres map to -1 to 1, so x = 0 gives about -0.984 and r is the
                    // distance from the middle.
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1, r = MathF.Sqrt(dx * dx + dy * dy);
                    // Peaks at radius 0.85 and falls to nothing at 0.73 and 0.97.
                    float ring = Math.Clamp(1 - MathF.Abs(r - 0.85f) / 0.12f, 0, 1);
                    float fill = r < 0.9f ? 0.18f : 0;
                    float spot = Math.Clamp(1 - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy - 0.35f) * (dy - 0.35f)) / 0.2f, 0, 1);
                    float a = Math.Clamp(MathF.Max(ring, MathF.Max(fill, spot)), 0, 1) * (r < 1 ? 1 : 0);
                    t.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            t.Apply();
            return bubble = t;
        }
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        count = 0;
        // Mixing in the instance ID gives the clone its own random sequence.
        rng = new Random(GameRandom.Mix(GameRandom.Seed, "particles") ^ GetInstanceID());
    }
}

/// <summary>Draws a particle system's particles with the camera (systems under a canvas are drawn by the canvas).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? system;
    private ParticleSystem? System => system ??= GetComponent<ParticleSystem>();

    public override Bounds bounds => new(transform.position, Vector3.One * 2);

    internal override void Draw(DrawContext ctx)
    {
        var s = System;
        if (s == null || !s.isActiveAndEnabled) return;
        if (GetComponentInParent<Canvas>() != null) return;
        s.DrawParticles(ctx);
    }

    /// <summary>
    /// Dropping the cached system makes the clone look up the one on its own object.
    /// </summary>
    protected internal override void OnCloned(Component original, CloneMap map) { base.OnCloned(original, map); system = null; }
}
