/*
 * Tests PoolManager against two tiny prefabs written to a temporary content folder. Registering a
 * pool loads its template and parks the first instances far away in a row; Spawn takes one from
 * the stack or makes a new one, and Recycle parks it again. Instances stay active throughout,
 * which a counting component proves. The remaining tests cover full pools, misuse messages, pools
 * addressed by component type, destroyed instances and missing templates. Resources.Root is shared
 * static state, so it is swapped for each test and put back afterwards.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Core;

/// <summary>Counts the activation hooks of a pooled instance.</summary>
public sealed class PoolProbe : Behaviour
{
    /// <summary>
    /// An instance that has been spawned and recycled must still show one enable and no disable.
    /// </summary>
    public int Enables, Disables;
    protected override void OnEnable() => Enables++;
    protected override void OnDisable() => Disables++;
}

public class PoolTests : GameTest
{
    /// <summary>
    /// Field initialisers run before any constructor body, so this holds the root as it was before
    /// the constructor below replaces it.
    /// </summary>
    private readonly string m_ShippedRoot = Resources.Root;
    private readonly PoolManager m_Pools;

    /// <summary>
    /// The prefab files must exist and the root must point at them before a test registers a pool.
    /// The Axe template names PoolProbe by its type name and has a child, so tests can see that
    /// components and children are copied into instances.
    /// </summary>
    public PoolTests()
    {
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Prefab", "Effect"));
        File.WriteAllText(Path.Combine(root, "Prefab", "Axe.json"),
            """{"name": "Axe", "components": [{"type": "PoolProbe"}], "children": [{"name": "Blade"}]}""");
        File.WriteAllText(Path.Combine(root, "Prefab", "Effect", "Black.json"), """{"name": "Black"}""");
        Resources.Root = root;
        m_Pools = new GameObject("GameController").AddComponent<PoolManager>();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Without this, later tests would look for the shipped content in this test's folder.
        Resources.Root = m_ShippedRoot;
    }

    private BasePool Pool(string name) => m_Pools.allPoolDict[name];

    /// <summary>
    /// Sorted because the stack lists its newest entry first, while the tests care only about which
    /// parking places are taken.
    /// </summary>
    private static float[] ParkedX(BasePool pool) =>
        pool.m_goStack.Select(g => g.Transform.LocalPosition.X).OrderBy(x => x).ToArray();

    /// <summary>
    /// The number made is the smaller of init and max: asking for 8 with room for 5 makes 5, and 0
    /// makes none. Places are 5 apart, so three instances would stand at 5000, 5005 and 5010.
    /// </summary>
    [Theory]
    [InlineData(10, 50, 10)]
    [InlineData(1, 3, 1)]
    [InlineData(8, 5, 5)]
    [InlineData(0, 5, 0)]
    public void Registration_parks_the_initial_instances_in_a_row_under_the_pool_parent(int init, int max, int made)
    {
        m_Pools.InitPool<GameObject>("Axe", init, max, "Prefab/Axe");
        var pool = Pool("Axe");
        Assert.Equal(made, pool.m_goStack.Count);
        Assert.Equal(Enumerable.Range(0, made).Select(i => 5000f + 5 * i), ParkedX(pool));
        Assert.All(pool.m_goStack, g =>
        {
            Assert.Equal("PoolRoot/Axe", g.Transform.Parent!.GameObject.Path);
            Assert.Equal(new System.Numerics.Vector3(g.Transform.LocalPosition.X, 5000, 5000), g.Transform.LocalPosition);
            Assert.Equal("Blade", g.Transform.GetChild(0).GameObject.Name);
        });
        Assert.Same(m_Pools, PoolManager.Instance);
    }

    [Fact]
    public void Spawn_and_recycle_move_instances_without_activation_work()
    {
        m_Pools.InitPool<GameObject>("Axe", 2, 5, "Prefab/Axe");
        // A Stack copies out from the top, so waiting[0] is the instance the next Spawn hands
        // over.
        var waiting = Pool("Axe").m_goStack.ToArray();
        var parkedAt = waiting[0].Transform.Position;

        var a = m_Pools.Spawn("Axe")!;
        var b = m_Pools.Spawn("Axe")!;
        var c = m_Pools.Spawn("Axe")!; // the pool is empty now: a new instance from the template
        Assert.Equal(new[] { waiting[0], waiting[1] }, new[] { a, b });
        Assert.DoesNotContain(c, waiting);
        Assert.Equal(parkedAt, a.Transform.Position); // the caller places it
        a.Transform.Position = new System.Numerics.Vector3(1, 2, 3);

        m_Pools.Recycle("Axe", a);
        m_Pools.Recycle("Axe", c);
        // The parking place depends on how many are already waiting, not on where the instance
        // stood before: a returns to an empty pool and gets 5000, then c gets 5005. Being last in,
        // c is also the first out again.
        Assert.Equal(new[] { 5000f, 5005f }, ParkedX(Pool("Axe")));
        Assert.Same(c, m_Pools.Spawn("Axe"));
        Assert.All(new[] { a, b, c }, g =>
        {
            var probe = g.GetComponent<PoolProbe>()!;
            Assert.True(g.ActiveSelf);
            // The single enable comes from creation. Moving instances instead of switching them
            // off is what keeps Disables at 0, even for a and c, which went back to the pool.
            Assert.Equal((1, 0), (probe.Enables, probe.Disables));
        });
    }

    [Fact]
    public void An_instance_recycled_into_a_full_pool_is_destroyed_at_the_end_of_the_frame()
    {
        m_Pools.InitPool<GameObject>("Axe", 3, 3, "Prefab/Axe");
        // Three come from the pool and the fourth is made new. Recycled in order, the fourth finds
        // all three places taken.
        var extra = Enumerable.Range(0, 4).Select(_ => m_Pools.Spawn("Axe")!).ToArray();
        foreach (var g in extra) m_Pools.Recycle("Axe", g);
        Assert.Equal(3, Pool("Axe").m_goStack.Count);
        // Destruction waits for the end of the frame, so the object still tests as alive here and
        // as gone after Frames().
        Assert.True(extra[3]);
        Frames();
        Assert.False(extra[3]);
        Assert.All(extra.Take(3), g => Assert.True(g));
    }

    // What is misused → the error logged (the object stays where it is).
    [Theory]
    [InlineData("wrong pool", "对象放错池了！！   该对象的池是Axe  而你想放入Black")]
    [InlineData("never spawned", "没有这个ID对象，确定这个对象是从池中取出的吗？？？    ")]
    [InlineData("check other name", "对象放错池了！！   该对象的池是Axe  而你想放入Missing")]
    [InlineData("spawn missing", "没有这个池 ===== Missing")]
    [InlineData("register twice", "已存在这个池 ====== Axe")]
    [InlineData("typed missing", "不存在这个类型的池 ===== Bladewalk.Game.Tests.Core.PoolProbe")]
    [InlineData("typed object", "The typed pool calls do not serve GameObject pools")]
    public void Misuse_is_logged_with_its_fixed_message_and_ignored(string misuse, string message)
    {
        ExpectError(message);
        m_Pools.InitPool<GameObject>("Axe", 1, 5, "Prefab/Axe");
        m_Pools.InitPool<GameObject>("Black", 1, 5, "Prefab/Effect/Black");
        var axe = m_Pools.Spawn("Axe")!;
        var stranger = new GameObject("Stranger");
        var before = axe.Transform.LocalPosition;
        switch (misuse)
        {
            case "wrong pool": m_Pools.Recycle("Black", axe); break;
            // The logged text ends with the object's instance id, which is known only at run time,
            // so it is added to the fixed part before the comparison.
            case "never spawned": m_Pools.Recycle("Axe", stranger); message += stranger.InstanceId; break;
            case "check other name": Assert.False(m_Pools.CheckRecycleIsLegal(axe, "Missing")); break;
            case "spawn missing": Assert.Null(m_Pools.Spawn("Missing")); break;
            case "register twice": m_Pools.InitPool<GameObject>("Axe", 4, 5, "Prefab/Effect/Black"); break;
            case "typed missing": Assert.Null(m_Pools.Spawn<PoolProbe>()); break;
            case "typed object": Assert.Null(m_Pools.Spawn<GameObject>()); m_Pools.Recycle<GameObject>(axe); break;
        }
        Assert.Contains(Errors, e => e.StartsWith(message, StringComparison.Ordinal));
        // A refused call must leave everything as it was: the axe unmoved, its pool still empty
        // after the one spawn, and the other pool still holding its one instance.
        Assert.Equal(before, axe.Transform.LocalPosition);
        Assert.Empty(Pool("Axe").m_goStack);
        Assert.Single(Pool("Black").m_goStack);
        // The pool is empty, so this instance comes from the template. It shows that the refused
        // second registration did not replace the Axe template with Black. Only the first three
        // letters are compared, so a suffix on the name does no harm.
        Assert.Equal("Axe", m_Pools.Spawn("Axe")!.Name[..3]);
    }

    [Fact]
    public void Typed_pools_hand_out_the_component_and_take_it_back_by_type()
    {
        ExpectError("该对象的池是Bladewalk.Game.Tests.Core.PoolProbe");
        int spawns = 0, recycles = 0;
        // The pool is named "Axe" but is found by the component type when Spawn and Recycle are
        // called with a type argument. The two callbacks count each hand-out, new instances
        // included, and each return.
        m_Pools.InitPool<PoolProbe>("Axe", 1, 5, "Prefab/Axe", () => spawns++, () => recycles++);
        var probe = m_Pools.Spawn<PoolProbe>()!;
        Assert.IsType<PoolProbe>(probe);
        Assert.NotSame(probe, m_Pools.Spawn<PoolProbe>());

        m_Pools.Recycle<PoolProbe>(probe.GameObject);
        Assert.Equal((2, 1), (spawns, recycles));
        // Two were handed out and one came back, so one waits.
        Assert.Single(Pool("Axe").m_goStack);
        // Spawned by type, it is recorded under the type's name: the named form refuses it.
        m_Pools.Recycle("Axe", m_Pools.Spawn<PoolProbe>()!.GameObject);
        Assert.Contains(Errors, e => e.Contains("该对象的池是Bladewalk.Game.Tests.Core.PoolProbe"));
    }

    [Fact]
    public void A_waiting_instance_destroyed_elsewhere_is_replaced_by_a_new_one()
    {
        m_Pools.InitPool<GameObject>("Axe", 1, 5, "Prefab/Axe");
        var waiting = Pool("Axe").m_goStack.Peek();
        // The stack still holds a reference to the destroyed object, so Spawn has to notice that
        // it is dead and make another.
        EngineObject.DestroyImmediate(waiting);
        var spawned = m_Pools.Spawn("Axe");
        Assert.NotNull(spawned);
        // NotNull only proves there is a reference; the conversion to bool also asks whether the
        // engine object is still alive.
        Assert.True(spawned);
        Assert.NotSame(waiting, spawned);
    }

    [Fact]
    public void A_pool_without_a_template_reports_it_and_spawns_nothing()
    {
        ExpectError("Prefab/NoSuchThing");
        // Registration with a missing template logs the path and does not throw, and a later Spawn
        // returns null.
        m_Pools.InitPool<GameObject>("Ghost", 2, 5, "Prefab/NoSuchThing");
        Assert.Null(m_Pools.Spawn("Ghost"));
        Assert.Contains(Errors, e => e.Contains("Prefab/NoSuchThing"));
    }
}
