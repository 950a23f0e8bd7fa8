namespace Nimbo.Engine.Tests.Particles;

/// <summary>A headless world drawing into a recording device with an orthographic camera at rest, ten frames a second.</summary>
internal sealed class ParticleKit : IDisposable
{
    public const float Frame = 0.1f;

    public ParticleKit()
    {
        Screen.Reset();
        Device = new RecordingDevice();
        World = new World(new WorldOptions { RenderDevice = Device });
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 20f;
    }

    public RecordingDevice Device { get; }
    public World World { get; }
    public Camera Camera { get; }

    /// <summary>
    /// A system that emits nothing by itself (rate 0), lives long, does not move its particles and stays still:
    /// each test turns on what it looks at. It does not play until told to. A renderer draws it.
    /// </summary>
    public static ParticleSystem AddQuiet(SceneObject o)
    {
        ParticleSystem ps;
        using (World.Current.SuspendCreationSteps())
        {
            ps = o.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.emission.rateOverTime = 0f;
            ps.startLifetime = new ParticleFloat(100f);
            ps.startSpeed = new ParticleFloat(0f);
            ps.shape.shapeType = ParticleShapeType.Point;
            ps.duration = 100f;
            o.AddComponent<ParticleSystemRenderer>();
        }
        World.Current.RunCreationSteps(o);
        return ps;
    }

    public ParticleSystem AddQuiet(string name) => AddQuiet(new SceneObject(name));

    /// <summary>The device texture id of a texture (made on this device when drawn).</summary>
    public int IdOf(Texture texture) => texture.GetDeviceTexture(Device).Id;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Frames stepped until <paramref name="done"/> holds (at most <paramref name="limit"/>).</summary>
    public int StepUntil(Func<bool> done, int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            World.Step(Frame);
            if (done()) return i;
        }
        throw new InvalidOperationException($"Not done after {limit} frames.");
    }

    public void Dispose()
    {
        World.Dispose();
        Screen.Reset();
    }
}
