using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Content;

public sealed class InstantiateTests : ContentTest
{
    [Fact]
    public void A_copy_points_into_itself_and_shares_what_lies_outside()
    {
        // Stands beside Enemy, not under it, so references to it have no counterpart in the copy
        // and must keep naming this same object.
        var outside = new GameObject("Outside");
        var material = new Material("Shared");
        var root = new GameObject("Enemy");
        var body = new GameObject("Body", root.Transform);
        var probe = body.AddComponent<CtProbe>();
        // Body names the root and the root names Body, so in whatever order the tree is copied,
        // one reference names an object whose copy comes later.
        probe.obj_Target = root;
        var h = root.AddComponent<CtHolder>();
        h.obj_Target = body;
        h.m_Probe = probe;
        h.trans_Target = outside.Transform;
        h.m_Targets = new List<GameObject> { body, outside };
        h.m_Material = material;
        h.m_Record = new CtRecord { Level = 3, Tiers = { 1 } };
        h.m_Numbers = new[] { 1, 2 };
        // Sets a private field marked [Field]; finding 7 in the copy shows that such fields are
        // copied like public ones.
        h.SetSecret(7);
        h.m_Count = 4;

        var copy = GameObject.Instantiate(root);
        var ch = copy.GetComponent<CtHolder>()!;
        var copyBody = copy.Transform.Find("Body")!.GameObject;

        Assert.Equal("Enemy(Clone)", copy.Name);
        Assert.Same(copyBody, ch.obj_Target);
        Assert.Same(copyBody.GetComponent<CtProbe>(), ch.m_Probe);
        Assert.Same(copy, copyBody.GetComponent<CtProbe>()!.obj_Target);
        Assert.Same(outside.Transform, ch.trans_Target);
        Assert.Same(material, ch.m_Material);
        // One list is treated item by item: body becomes copyBody, while outside stays as it is.
        Assert.Equal(new[] { copyBody, outside }, ch.m_Targets);
        Assert.Equal((4, 7), (ch.m_Count, ch.Secret));

        // Lists, arrays and records are the copy's own: changing them leaves the original alone.
        ch.m_Targets.Clear();
        ch.m_Numbers[0] = 9;
        // The copy's Tiers goes from { 1 } to { 1, 2 }; the original's must still be { 1 }, so the
        // list inside the record has to be copied too.
        ch.m_Record!.Tiers.Add(2);
        Assert.Equal(new[] { body, outside }, h.m_Targets);
        Assert.Equal(new[] { 1, 2 }, h.m_Numbers);
        Assert.Equal(new[] { 1 }, h.m_Record.Tiers);
        Assert.Equal(3, ch.m_Record.Level);
    }

    [Fact]
    public void Hooks_run_once_after_the_whole_tree_exists_and_inactive_parts_stay_asleep()
    {
        // Two probes refer to Late, the last child. A hook that ran while the tree was still being
        // built would log "-" for the target or count fewer than three children under the root.
        Write("Prefab/Rig", """
            { "components": [ { "type": "CtProbe", "obj_Target": { "ref": "Late" } } ],
              "children": [
                { "name": "First", "components": [ { "type": "CtProbe", "obj_Target": { "ref": "Late" } } ] },
                { "name": "Off", "active": false, "components": [ { "type": "CtProbe" } ],
                  "children": [ { "name": "Under", "components": [ { "type": "CtProbe" } ] } ] },
                { "name": "Late" } ] }
            """);
        var rig = GameObject.Instantiate(Template("Prefab/Rig"));

        Assert.Equal(new[] { "Rig(Clone):create:Late", "Rig(Clone):enable", "First:create:Late", "First:enable" }, CtProbe.Log);
        // Probes that have not been created still hold -1, so this passes because the search
        // without arguments leaves out the inactive Off and Under.
        Assert.All(rig.GetComponentsInChildren<CtProbe>(), p => Assert.Equal(3, p.ChildrenAtCreate));
        var off = rig.Transform.Find("Off")!.GameObject;
        Assert.False(off.ActiveSelf);
        // Under's own switch is on, yet it sleeps because its parent is off; that is why turning
        // on Off alone wakes both further down.
        Assert.False(off.Transform.Find("Under")!.GameObject.ActiveInHierarchy);
        Assert.True(off.Transform.Find("Under")!.GameObject.ActiveSelf);

        CtProbe.Log.Clear();
        // Two frames rather than one, so a start hook that ran again in the second frame would
        // show up in the log.
        Frames(2);
        Assert.Equal(new[] { "Rig(Clone):start", "First:start" }, CtProbe.Log);
        CtProbe.Log.Clear();
        off.SetActive(true);
        // Read with no frame in between: SetActive runs create and enable before it returns,
        // parent before child.
        Assert.Equal(new[] { "Off:create:-", "Off:enable", "Under:create:-", "Under:enable" }, CtProbe.Log);
    }

    [Fact]
    public void A_copy_of_a_copy_of_a_template_is_independent_of_both()
    {
        Write("Prefab/Coin", """{ "components": [ { "type": "CtHolder", "m_Count": 1, "obj_Target": { "ref": "." } } ] }""");
        var template = Template("Prefab/Coin");
        var first = GameObject.Instantiate(template);
        first.GetComponent<CtHolder>()!.m_Count = 2;
        var second = GameObject.Instantiate(first);

        Assert.Equal(2, second.GetComponent<CtHolder>()!.m_Count);
        Assert.Equal(1, template.GetComponent<CtHolder>()!.m_Count);
        // The "." reference names the object itself, so the template, the first copy and the
        // second must each lead back to themselves and not to the one they were made from.
        Assert.Same(second, second.GetComponent<CtHolder>()!.obj_Target);
        Assert.Same(template, template.GetComponent<CtHolder>()!.obj_Target);
        Assert.Contains(first, Runtime.Roots);
        Assert.DoesNotContain(template, Runtime.Roots);
    }

    /// <summary>
    /// The text picks the call in the test's switch as well as naming the case. A label changed
    /// here alone would fall to the default arm and run the "at a position" call.
    /// </summary>
    public static TheoryData<string, Vector3> Placements => new()
    {
        // How the copy of a child at local (1, 0, 0) under a parent at (10, 0, 0) is placed.
        { "no parent: world placement of the original", new Vector3(11, 0, 0) },
        { "under a parent: local placement", new Vector3(101, 0, 0) },
        { "under a parent, world position kept", new Vector3(11, 0, 0) },
        { "at a position", new Vector3(5, 5, 5) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Copies_are_placed_as_asked(string how, Vector3 expected)
    {
        var holder = new GameObject("Holder") { Transform = { Position = new Vector3(10, 0, 0) } };
        var child = new GameObject("Child", holder.Transform) { Transform = { LocalPosition = new Vector3(1, 0, 0) } };
        var newParent = new GameObject("NewParent") { Transform = { Position = new Vector3(100, 0, 0) } };
        var copy = how switch
        {
            "no parent: world placement of the original" => GameObject.Instantiate(child),
            "under a parent: local placement" => GameObject.Instantiate(child, newParent.Transform),
            "under a parent, world position kept" => GameObject.Instantiate(child, newParent.Transform, worldPositionStays: true),
            _ => GameObject.Instantiate(child, new Vector3(5, 5, 5), Quaternion.Identity, newParent.Transform),
        };
        // Compares world positions: 10 + 1 = 11 when the original's place is kept, 100 + 1 = 101
        // when the local place is reused under NewParent. The given (5, 5, 5) counts as a world
        // position too, otherwise the copy would stand at (105, 5, 5).
        Assert.Equal(expected, copy.Transform.Position);
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        var go = new GameObject("Two");
        // A first component of the same type with another count, so matching by type alone would
        // return the wrong one, with 1 instead of 2.
        go.AddComponent<CtHolder>().m_Count = 1;
        var second = go.AddComponent<CtHolder>();
        second.m_Count = 2;

        var copy = GameObject.Instantiate(second);
        Assert.NotSame(second, copy);
        Assert.Equal(2, copy.m_Count);
        Assert.Same(copy.GameObject.GetComponents<CtHolder>()[1], copy);
    }

    [Fact]
    public void A_copied_renderer_shares_all_its_materials_and_leaves_the_original_sharing_too()
    {
        var a = new Material("Body");
        var b = new Material("Cap");
        var go = new GameObject("Piece");
        var mesh = new Mesh("m");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new[] { a, b };

        var copy = GameObject.Instantiate(go);
        var cr = copy.GetComponent<MeshRenderer>()!;
        Assert.Equal(new[] { a, b }, cr.SharedMaterials);
        // Read after copying, so a copy that swapped the original's materials for its own would be
        // caught here.
        Assert.Equal(new[] { a, b }, renderer.SharedMaterials);
        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.False(go.GetComponent<MeshFilter>()!.OwnsMesh);
    }

    [Fact]
    public void A_component_with_state_beyond_its_fields_carries_it_through_its_copy_hook()
    {
        var go = new GameObject("Cache");
        _ = new GameObject("Inner", go.Transform);
        var cached = go.AddComponent<CtCached>();
        cached.Find();
        var copy = GameObject.Instantiate(cached);
        Assert.Same(copy.Transform.GetChild(0).GameObject, copy.Found);
    }

    [Fact]
    public void Templates_outlive_scene_loads_and_world_resets()
    {
        Write("Prefab/Axe", """{ "components": [ { "type": "CtHolder", "m_Count": 5 } ] }""");
        var axe = Template("Prefab/Axe");
        GameObject.Instantiate(axe);
        Runtime.DestroySceneObjects();
        ResetWorld();
        // The engine's != also counts a destroyed object as null, so this shows that the template
        // is alive and not just that the variable is set.
        Assert.True(axe != null);
        Assert.Equal(5, GameObject.Instantiate(axe).GetComponent<CtHolder>()!.m_Count);
    }

    [Fact]
    public void A_copy_that_fails_midway_leaves_nothing_and_wakes_nothing()
    {
        var go = new GameObject("Fragile");
        go.AddComponent<CtProbe>();
        // The failing component sits on the child, so copying breaks inside the tree, and its
        // value is set while Refuse is still off.
        new GameObject("Child", go.Transform).AddComponent<CtFussy>().Value = 1;
        CtProbe.Log.Clear();
        CtFussy.Refuse = true;
        try
        {
            Assert.Throws<InvalidOperationException>(() => GameObject.Instantiate(go));
        }
        finally { CtFussy.Refuse = false; }
        // The half-built copy must be gone from the roots, and the empty log shows that its probe
        // was never created, enabled or destroyed.
        Assert.Equal(new[] { go }, Runtime.Roots);
        Assert.Empty(CtProbe.Log);
    }
}

/// <summary>Keeps a cache of its own that is no field, and carries it over through the copy hook.</summary>
public sealed class CtCached : Component, ICopiedComponent
{
    /// <summary>
    /// Private and without [Field], unlike CtHolder.m_Secret, so it relies on OnCopied to reach the
    /// copy.
    /// </summary>
    private GameObject? m_Found;
    public GameObject? Found => m_Found;
    public void Find() => m_Found = Transform.GetChild(0).GameObject;

    /// <summary>
    /// Runs on the copy. Remap turns the child cached by the original into that child's
    /// counterpart, so Found leads to the copy's own Inner; a cache that was never filled stays
    /// null without calling remap.
    /// </summary>
    public void OnCopied(Component original, Func<EngineObject, EngineObject> remap)
    {
        var from = ((CtCached)original).m_Found;
        m_Found = from is null ? null : (GameObject)remap(from);
    }
}

public sealed class CtFussy : Component
{
    internal static bool Refuse;
    private int m_Value;
    public int Value { get => m_Value; set => m_Value = Refuse ? throw new InvalidOperationException("refused") : value; }
}
