/*
 * Gives physics tests a private world together with helpers to fill it and move it forward. The
 * constructor builds a host with an in-memory store, a fixed random seed and a manual clock, so
 * runs can be repeated. Tests add objects, then run steps; frames are played until the physics
 * step counter reaches its target. Two small behaviours plug into that loop, one to apply scripted
 * controls and one to record trigger enters. Disposing the harness disposes the host.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Physics;

/// <summary>A headless run with a physics world and helpers to build bodies, boxes and a test car.</summary>
internal sealed class PhysicsHarness : IDisposable
{
    /// <summary>
    /// By default a frame is as long as a physics step; other lengths serve to test independence
    /// from the frame rate.
    /// </summary>
    public PhysicsHarness(float frameSeconds = GameTime.FixedStep)
    {
        Host = new HeadlessHost(
            new RuntimeServices(new SceneRegistry(), LocalStore.InMemory(), new HttpWebTransport(), new GameLog(),
                new RandomSource(1), new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)), Settings.Empty),
            frameSeconds);
        // Runtime is read through Host, so Host must be assigned first.
        World = PhysicsWorld.For(Runtime);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public PhysicsWorld World { get; }
    public long Steps => Runtime.Time.FixedStepCount;

    /// <summary>Runs frames until exactly <paramref name="steps"/> more physics steps have passed.</summary>
    public void RunSteps(int steps)
    {
        var target = Steps + steps;
        while (Steps < target) Host.Step();
        // A long frame can run several steps: with 1/30 s frames the counter can go from 1 to 3,
        // so a request for 2 throws here and no test measures the wrong moment.
        if (Steps != target) throw new InvalidOperationException($"overshot to {Steps} physics steps, wanted {target}");
    }

    /// <summary>
    /// Rounding guards against a quotient such as 49.9999, which a bare cast would cut to 49 steps.
    /// </summary>
    public void RunSeconds(float seconds) => RunSteps((int)MathF.Round(seconds / GameTime.FixedStep));

    /// <summary>A fixed box whose top face is at y = 0.</summary>
    public BoxCollider Ground(float size = 400f)
    {
        var ground = Runtime.CreateObject("Ground");
        ground.Tag = "Ground";
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        // The box is 1 m thick, so its centre sits half a metre down.
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Friction = 0.8f;
        return box;
    }

    /// <summary>
    /// The object gets no Rigidbody, which is what keeps the box in place. The position is the
    /// centre of the box.
    /// </summary>
    public GameObject FixedBox(string name, Vector3 position, Vector3 size, bool trigger, string tag = GameObject.Untagged)
    {
        var gameObject = Runtime.CreateObject(name);
        gameObject.Tag = tag;
        gameObject.Transform.Position = position;
        var box = gameObject.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return gameObject;
    }

    /// <summary>
    /// The position is the centre and the size holds full edge lengths, so a box 0.3 high rests on
    /// the ground at y = 0.15.
    /// </summary>
    public Rigidbody Body(string name, Vector3 position, Vector3 size, float mass = 1f, bool trigger = false, string tag = GameObject.Untagged)
    {
        var gameObject = Runtime.CreateObject(name);
        gameObject.Tag = tag;
        gameObject.Transform.Position = position;
        var body = gameObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        var box = gameObject.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return body;
    }

    public T Add<T>(GameObject gameObject, T behaviour) where T : Behaviour => gameObject.AddComponent(behaviour);

    public void Dispose() => Host.Dispose();
}

/// <summary>Calls a control function in every FixedUpdate with the number of steps it has seen.</summary>
internal sealed class StepScript : Behaviour
{
    public Action<int>? Control { get; set; }
    public int Count { get; private set; }

    protected override void FixedUpdate()
    {
        // The function runs before the count goes up, so its first call receives 0.
        Control?.Invoke(Count);
        Count++;
    }
}

/// <summary>Records the trigger enters its object receives.</summary>
internal sealed class EnterLog : Behaviour
{
    /// <summary>
    /// Enters are kept in order of arrival, and an object that enters twice is listed twice.
    /// </summary>
    public List<GameObject> Others { get; } = new();
    public int Count => Others.Count;

    protected override void OnTriggerEnter(GameObject other) => Others.Add(other);
}
