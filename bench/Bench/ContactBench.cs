using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;

namespace Bladewalk.Bench;

/// <summary>
/// Pieces landing on the ground and knocked off it again, as cut halves and rolling props are: eight
/// boxes with a behaviour that hears solid contacts are set down on a ground that hears them too, then
/// lifted away, every operation. Each landing and leaving makes Jitter's contacts and islands and
/// delivers four callbacks with their collision records (the touching point read). After warm-up it
/// must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ContactBench
{
    private sealed class Listener : Behaviour
    {
        public int Enters, Exits;
        public float Depth;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Enters++;
            for (int i = 0; i < collision.ContactCount; i++) Depth += collision.GetContact(i).Separation;
        }

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    private const float Step = 0.02f;
    private const int Boxes = 8;
    private readonly Rigidbody[] m_Bodies = new Rigidbody[Boxes];
    private Listener m_Ground = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Time.FixedDeltaTime = Step;
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        m_Ground = ground.AddComponent<Listener>();
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("Half " + i);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Listener>();
            m_Bodies[i] = go.AddComponent<Rigidbody>();
        }
        Lift();
        for (int i = 0; i < 20; i++) LandAndLeave();
        if (m_Ground.Enters < 20 * Boxes || m_Ground.Exits < 20 * Boxes)
            throw new InvalidOperationException($"the boxes did not land and leave every time: {m_Ground.Enters} landings, {m_Ground.Exits} leavings");
    }

    [Benchmark]
    public int LandAndLeave()
    {
        // Set down resting on the ground (a little into it), then put far above it.
        for (int i = 0; i < Boxes; i++) Place(m_Bodies[i], new Vector3(i * 3f - 10f, 0.49f, 0f));
        Runtime.Step(Step);
        Runtime.Step(Step);
        Lift();
        Runtime.Step(Step);
        Runtime.Step(Step);
        return m_Ground.Enters;
    }

    private void Lift()
    {
        for (int i = 0; i < Boxes; i++) Place(m_Bodies[i], new Vector3(i * 3f - 10f, 8f, 0f));
    }

    private static void Place(Rigidbody body, Vector3 at)
    {
        body.Transform.Position = at;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
