namespace Nimbo.Engine;

/// <summary>
/// Emits and simulates particles on its scene object; drawn by the <see cref="ParticleSystemRenderer"/>
/// on the same object. Its clock (<see cref="Time"/>) runs at <see cref="SimulationSpeed"/>.
/// </summary>
/// <remarks>
/// Systems advance once per frame after the late steps (see <see cref="World"/>), by the frame's scaled time
/// (or the unscaled time with <see cref="useUnscaledTime"/>) times <see cref="simulationSpeed"/>. In each advance
/// the live particles age, die, fall and move first, then the new ones of this advance are emitted with age 0.
/// A cycle lasts <see cref="duration"/> seconds after <see cref="startDelay"/>; a looping system starts the next
/// cycle (bursts again), a one-cycle system stops emitting and stops playing once its last particle has died.
/// The same <see cref="randomSeed"/> gives the same particles on every play unless <see cref="autoRandomSeed"/>.
/// </remarks>
public class ParticleSystem : Behaviour
{
    /// <summary>Gravity that <see cref="gravityModifier"/> scales, in units per second squared.</summary>
    public const float Gravity = 9.81f;

    private const double Epsilon = 1e-5;
    private const int MaxCyclesPerAdvance = 1000;
    private static uint s_autoSeed = 0x2545F491u;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float simulationSpeed = 1f;
    /// <summary>Seconds after <see cref="Play"/> before the first cycle begins.</summary>
    public float startDelay;
    /// <summary>Seconds each particle lives.</summary>
    public ParticleFloat startLifetime = new(5f);
    /// <summary>Units per second along the shape's direction.</summary>
    public ParticleFloat startSpeed = new(5f);
    /// <summary>Side of the particle's quad in units.</summary>
    public ParticleFloat startSize = new(1f);
    /// <summary>Degrees about the view axis, counter-clockwise as the camera sees it.</summary>
    public ParticleFloat startRotation = new(0f);
    public ParticleColor startColor = new(Color.white);
    /// <summary>Multiplies <see cref="Gravity"/> pulling along world -y; 0 is no gravity.</summary>
    public float gravityModifier;
    /// <summary>No more particles are emitted while this many are alive.</summary>
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Runs on unscaled frame time, so the system keeps going while the time scale is 0.</summary>
    public bool useUnscaledTime;
    public uint randomSeed;
    /// <summary>Takes a new seed on every play instead of <see cref="randomSeed"/>.</summary>
    public bool autoRandomSeed;
    public ParticleEmission emission = new();
    public ParticleShape shape = new();
    public ParticleColorOverLifetime colorOverLifetime = new();
    public ParticleSizeOverLifetime sizeOverLifetime = new();

    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private double _time;
    private double _delayLeft;
    private double _rateCarry;
    private int[] _burstsFired = Array.Empty<int>();
    private ParticleRandom _random = new(0);
    private Particle[] _particles = new Particle[16];
    private int _count;

    /// <summary>Multiplier of the simulation clock.</summary>
    public float SimulationSpeed
    {
        get => simulationSpeed;
        set => simulationSpeed = value;
    }

    /// <summary>Seconds since the current cycle began, on the system's own clock (0 during the start delay).</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time is a number.");
            _time = Math.Clamp(value, 0f, MathF.Max(0f, duration));
            ResetBursts();
            // Bursts before the new time count as done.
            ParticleBurst[] bursts = emission?.bursts ?? Array.Empty<ParticleBurst>();
            for (int i = 0; i < bursts.Length && i < _burstsFired.Length; i++)
            {
                ParticleBurst? b = bursts[i];
                if (b is null) continue;
                while (_burstsFired[i] < Math.Max(1, b.cycles) && b.time + _burstsFired[i] * MathF.Max(0f, b.interval) < _time - Epsilon)
                    _burstsFired[i]++;
            }
        }
    }

    /// <summary>Playing and not paused (a one-cycle system plays on until its last particle dies).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Neither playing nor paused; particles emitted before may still be alive.</summary>
    public bool IsStopped => !_playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Playing and still inside its cycles (not after the end of a one-cycle system).</summary>
    public bool IsEmitting => _playing && !_paused && _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, oldest first; valid until the system next changes.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Bumped whenever the live particles change, so the renderer can keep what it worked out from them.</summary>
    internal int ParticlesVersion { get; private set; }

    /// <summary>Starts the system (from the start of its first cycle when it was stopped) or resumes it when paused.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem system in Targets(withChildren)) system.PlaySelf();
    }

    /// <summary>Stops emitting; live particles go on until they die.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (ParticleSystem system in Targets(withChildren)) system.StopSelf();
    }

    /// <summary>Removes every live particle; a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (ParticleSystem system in Targets(withChildren)) system.RemoveAllParticles();
    }

    /// <summary>Freezes emission and the particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (ParticleSystem system in Targets(withChildren))
            if (system._playing || system._count > 0) system._paused = true;
    }

    /// <summary>
    /// True while the system plays or still has live particles; with children, also while any active and enabled
    /// system below it does.
    /// </summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        return withChildren && AnyAliveBelow(SceneObject);
    }

    // Walks the active part of the hierarchy as GetComponentsInChildren does, without collecting (scripts poll this every frame).
    private bool AnyAliveBelow(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        foreach (Component c in o.ComponentList)
            if (c is ParticleSystem system && !c.destroyed && system != this && system.IsActiveAndEnabled && (system._playing || system._count > 0))
                return true;
        foreach (Transform child in o.Transform.ChildList)
            if (AnyAliveBelow(child.SceneObject)) return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        Matrix4x4 localToWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++)
            if (!EmitOne(localToWorld)) break;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        StopSelf();
        RemoveAllParticles();
    }

    internal override void OnAttached() => World.Current.AddParticleSystem(this);

    internal override void OnDetached()
    {
        if (World.HasCurrent) World.Current.RemoveParticleSystem(this);
    }

    /// <summary>One frame's advance (the world calls it after the late steps).</summary>
    internal void AdvanceFrame(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (_paused || (!_playing && _count == 0)) return;
        double dt = (double)(useUnscaledTime ? unscaledDeltaTime : scaledDeltaTime) * simulationSpeed;
        if (!(dt > 0)) return;
        Advance(dt);
    }

    /// <summary>Advances the system by <paramref name="seconds"/> of its own clock.</summary>
    protected virtual void Advance(double seconds)
    {
        AgeParticles((float)seconds);
        if (_playing && _emitting) RunEmission(seconds);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private List<ParticleSystem> Targets(bool withChildren)
    {
        var list = new List<ParticleSystem> { this };
        if (!withChildren) return list;
        foreach (ParticleSystem child in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (child != this) list.Add(child);
        return list;
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _delayLeft = MathF.Max(0f, startDelay);
        _rateCarry = 0;
        ResetBursts();
        _random = new ParticleRandom(autoRandomSeed ? NextAutoSeed() : randomSeed);
    }

    private void RemoveAllParticles()
    {
        _count = 0;
        ParticlesVersion++;
    }

    private void StopSelf()
    {
        _playing = false;
        _paused = false;
        _emitting = false;
    }

    private static uint NextAutoSeed()
    {
        unchecked { s_autoSeed = s_autoSeed * 747796405u + 2891336453u; }
        return s_autoSeed;
    }

    private void ResetBursts()
    {
        int n = emission?.bursts?.Length ?? 0;
        if (_burstsFired.Length != n) _burstsFired = new int[n];
        else Array.Clear(_burstsFired);
    }

    private void AgeParticles(float dt)
    {
        Vector3 gravity = new(0f, -Gravity * gravityModifier, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
            gravity = Transform.WorldToLocalMatrix.MultiplyVector(gravity);
        Vector3 gravityStep = gravity * dt;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime - (float)Epsilon) continue;
            p.velocity += gravityStep;
            p.position += p.velocity * dt;
            if (write != i) _particles[write] = p;
            write++;
        }
        _count = write;
        ParticlesVersion++;
    }

    private void RunEmission(double dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > Epsilon) return;
            dt = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        Matrix4x4 localToWorld = Transform.LocalToWorldMatrix;
        double cycle = Math.Max(duration, 1e-3);
        double remaining = dt;
        for (int guard = 0; guard < MaxCyclesPerAdvance; guard++)
        {
            double reach = Math.Min(_time + remaining, cycle);
            double span = Math.Max(0, reach - _time);
            EmitByRate(span, localToWorld);
            EmitBursts(reach, localToWorld);
            remaining -= span;
            _time = reach;
            if (_time < cycle - Epsilon) return;
            if (!loop)
            {
                _time = cycle;
                _emitting = false;
                return;
            }
            _time = 0;
            ResetBursts();
            EmitBursts(0, localToWorld);
            if (remaining <= Epsilon) return;
        }
    }

    private void EmitByRate(double span, Matrix4x4 localToWorld)
    {
        if (emission is not { enabled: true } e || !(e.rateOverTime > 0f) || span <= 0) return;
        _rateCarry += e.rateOverTime * span;
        int n = (int)Math.Floor(_rateCarry + 1e-6);
        if (n <= 0) return;
        _rateCarry -= n;
        for (int i = 0; i < n; i++)
            if (!EmitOne(localToWorld)) break;
    }

    private void EmitBursts(double reach, Matrix4x4 localToWorld)
    {
        if (emission is not { enabled: true, bursts: { Length: > 0 } bursts }) return;
        if (_burstsFired.Length != bursts.Length) ResetBursts();
        for (int i = 0; i < bursts.Length; i++)
        {
            ParticleBurst? b = bursts[i];
            if (b is null) continue;
            int cycles = Math.Max(1, b.cycles);
            float interval = MathF.Max(0f, b.interval);
            while (_burstsFired[i] < cycles && b.time + _burstsFired[i] * interval <= reach + Epsilon)
            {
                _burstsFired[i]++;
                bool full = false;
                for (int k = 0; k < b.count && !full; k++) full = !EmitOne(localToWorld);
                if (!full) continue;
                // Full: the cycles due by now pass without particles, counted at once rather than one by one.
                _burstsFired[i] = Math.Max(_burstsFired[i], DueCycles(b.time, cycles, interval, reach));
                break;
            }
        }
    }

    /// <summary>How many of a burst's cycles are due <paramref name="reach"/> seconds into the cycle.</summary>
    private static int DueCycles(float time, int cycles, float interval, double reach)
    {
        if (time > reach + Epsilon) return 0;
        if (interval <= 0f) return cycles;
        return (int)Math.Min(cycles, Math.Floor((reach + Epsilon - time) / interval) + 1);
    }

    private bool EmitOne(Matrix4x4 localToWorld)
    {
        if (_count >= maxParticles) return false;
        (shape ?? s_noShape).Sample(ref _random, out Vector3 position, out Vector3 direction);
        float speed = (startSpeed ?? s_zero).Evaluate(ref _random);
        float lifetime = (startLifetime ?? s_zero).Evaluate(ref _random);
        float size = (startSize ?? s_one).Evaluate(ref _random);
        float rotation = (startRotation ?? s_zero).Evaluate(ref _random);
        Color color = (startColor ?? s_white).Evaluate(ref _random);
        if (!(lifetime > 0f)) return true;
        Vector3 velocity = direction * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position = localToWorld.MultiplyPoint3x4(position);
            velocity = localToWorld.MultiplyVector(velocity);
            size *= ParticleSystemRenderer.ScaleFactor(Transform);
        }
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        float radians = rotation * Mathf.Deg2Rad;
        ParticlesVersion++;
        _particles[_count++] = new Particle
        {
            position = position,
            velocity = velocity,
            lifetime = lifetime,
            startSize = size,
            rotation = rotation,
            startColor = color,
            rotationCos = MathF.Cos(radians),
            rotationSin = MathF.Sin(radians),
        };
        return true;
    }

    private static readonly ParticleShape s_noShape = new() { enabled = false };
    private static readonly ParticleFloat s_zero = new(0f);
    private static readonly ParticleFloat s_one = new(1f);
    private static readonly ParticleColor s_white = new(Color.white);
}
