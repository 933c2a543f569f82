/*
 * Checks TemplateWriter from both sides: a tree built in code must come back equal after being
 * written and loaded, and a tree that a template cannot express must be refused. The round trip
 * writes the same tree as text and as a file, loads the file as a template, then compares that
 * template with the live objects. References inside the tree must lead to the loaded objects,
 * while assets loaded by path must be the same shared instances.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Content;

public sealed class TemplateWriterTests : ContentTest
{
    [Fact]
    public void A_tree_built_in_code_is_written_and_read_back_the_same()
    {
        Write("Materials/Steel", """{ "colors": { "_Color": [0.5, 0.5, 0.5] } }""");
        Write("Prefab/Bullet", "{ }");
        var level = new GameObject("Level7");
        var path = new GameObject("Path", level.Transform) { Layer = Layers.Ground, Tag = "EndLine" };
        var point = new GameObject("Point1", path.Transform);
        point.Transform.LocalPosition = new Vector3(1.5f, 0, -2);
        point.Transform.LocalRotation = MathEx.Euler(0, 90, 0);
        point.Transform.LocalScale = new Vector3(2);
        point.SetActive(false);
        var probe = point.AddComponent<CtProbe>();
        var h = level.AddComponent<CtHolder>();
        // The quote in the label makes the writer escape it; unescaped, it would end the JSON
        // string early.
        h.m_Count = 3; h.m_Label = "ab\"c"; h.m_Kind = CtKind.TwoHand; h.m_Tint = new Color(0.25f, 0.5f, 1, 0.75f);
        h.m_Offset = new Vector3(0.1f, 0.2f, 0.3f); h.m_Turn = MathEx.Euler(10, 20, 30);
        h.m_Numbers = new[] { 7, 8 }; h.m_Kinds = new List<CtKind> { CtKind.Axe };
        // m_Any is declared as plain Component, so the written reference has to say which
        // component of Point1 is meant.
        h.obj_Target = point; h.trans_Target = path.Transform; h.m_Probe = probe; h.m_Any = probe;
        h.m_Targets = new List<GameObject> { level, point };
        // Loaded through Resources and not created here, so the template has a path that the
        // writer can store.
        h.prefab_Spawn = Template("Prefab/Bullet");
        h.m_Material = Resources.Load<Material>("Materials/Steel");
        h.m_Record = new CtRecord { Level = 4, Name = "r", Tiers = { 1, 2 } };
        h.SetSecret(11);
        h.Enabled = false;

        var json = TemplateWriter.Write(level);
        TemplateWriter.WriteFile(level, "Levels/Level7");
        var back = Template("Levels/Level7");

        // Writing the loaded tree again must give the same text, which also covers values that
        // have no check of their own below.
        Assert.Equal(json, TemplateWriter.Write(back));
        var bh = back.GetComponent<CtHolder>()!;
        var bp = back.Transform.Find("Path/Point1")!.GameObject;
        Assert.Equal((3, "ab\"c", CtKind.TwoHand, 11, false), (bh.m_Count, bh.m_Label, bh.m_Kind, bh.Secret, bh.Enabled));
        Assert.Equal((h.m_Tint, h.m_Offset), (bh.m_Tint, bh.m_Offset));
        Assert.True(MathEx.Angle(h.m_Turn, bh.m_Turn) < 0.01f);
        Assert.Equal(new[] { 7, 8 }, bh.m_Numbers);
        Assert.Same(bp, bh.obj_Target);
        Assert.Same(bp.GetComponent<CtProbe>(), bh.m_Any);
        Assert.Equal(new[] { back, bp }, bh.m_Targets);
        Assert.Same(h.prefab_Spawn, bh.prefab_Spawn);
        Assert.Same(h.m_Material, bh.m_Material);
        Assert.Equal(new[] { 1, 2 }, bh.m_Record!.Tiers);
        Assert.Equal(("EndLine", Layers.Ground), (bp.Transform.Parent!.GameObject.Tag, bp.Transform.Parent.GameObject.Layer));
        Assert.False(bp.ActiveSelf);
        Assert.Equal(new Vector3(1.5f, 0, -2), bp.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), bp.Transform.LocalScale);
        // Only what differs from a fresh object is written.
        Assert.DoesNotContain("m_Speed", json);
        Assert.DoesNotContain("Untagged", json);
    }

    [Fact]
    public void What_a_template_cannot_hold_is_refused_with_the_field_named()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var h = root.AddComponent<CtHolder>();
        h.obj_Target = outside;
        var e = Assert.Throws<ArgumentException>(() => TemplateWriter.Write(root));
        // The message names the object, the component type and the field, enough to find the bad
        // reference in a large tree.
        Assert.Contains("Root (CtHolder).obj_Target", e.Message);
        Assert.Contains("outside the tree", e.Message);

        // Clears the first cause, so the next refusal can come only from the material, which was
        // created in code and has no resource path.
        h.obj_Target = null;
        h.m_Material = new Material("made now");
        Assert.Contains("made at run time", Assert.Throws<ArgumentException>(() => TemplateWriter.Write(root)).Message);
        Assert.Throws<ArgumentException>(() => TemplateWriter.WriteFile(root, "../outside"));
    }
}
