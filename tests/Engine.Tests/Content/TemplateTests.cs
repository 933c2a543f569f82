/*
 * Reads templates, materials and data assets from JSON and checks the objects that come out. A
 * template is a full object tree that is loaded once and kept outside the scene, so its hooks stay
 * silent and scene searches miss it. The tests go from a single template, through a component with
 * many kinds of field, to templates nested with overrides, and end with plain data objects that
 * name assets by path. Tests write their files before the first load, because a second load of a
 * path returns the same object.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Content;

public sealed class TemplateTests : ContentTest
{
    [Fact]
    public void A_template_stays_outside_the_scene_and_is_loaded_once()
    {
        // The file gives no name, so the object takes the last part of its path: "Prefab/Axe"
        // becomes "Axe".
        Write("Prefab/Axe", """
            { "tag": "PlayerWeapon", "layer": "PlayerWeapon",
              "components": [ { "type": "CtProbe" } ],
              "children": [ { "name": "Blade", "components": [ { "type": "CtProbe" } ] } ] }
            """);
        var axe = Template("Prefab/Axe");

        Assert.Same(axe, Resources.Load<GameObject>("Prefab/Axe"));
        Assert.Equal("Axe", axe.Name);
        Assert.Equal(("PlayerWeapon", Layers.PlayerWeapon), (axe.Tag, axe.Layer));
        Assert.True(axe.IsTemplate && axe.ActiveSelf);
        Assert.False(axe.ActiveInHierarchy);
        Assert.DoesNotContain(axe, Runtime.Roots);
        // Even a search that includes inactive objects must pass over templates, or game code
        // could pick one up as if it were in the scene.
        Assert.Null(GameObject.FindObjectOfType<CtProbe>(includeInactive: true));

        // Switching a template off and on, or adding to it, never wakes it.
        axe.SetActive(false);
        axe.SetActive(true);
        // The same call on an active scene object would log create and enable; on a template it
        // must log nothing, neither now nor during the two frames.
        axe.Transform.Find("Blade")!.GameObject.AddComponent<CtProbe>();
        Frames(2);
        Assert.Empty(CtProbe.Log);
        Assert.False(axe.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Fields_of_every_kind_are_read()
    {
        Write("Materials/Steel", """{ "shader": "Lit", "colors": { "_Color": "#FF8000" } }""");
        Write("Prefab/Bullet", """{ }""");
        // A "ref" is a path from the root of this file, with "." for the root itself, while a
        // plain string such as "Prefab/Bullet" names another resource. Rotations are Euler angles
        // in degrees, and a single number for scale applies to the three axes.
        Write("Prefab/Holder", """
            { "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2 },
              "components": [
                { "type": "CtHolder", "m_Count": 3, "m_Speed": 2.5, "m_On": true, "m_Label": "hi", "m_Kind": "Axe",
                  "m_Size": [1, 2], "m_Offset": [1, 2, 3], "m_Turn": [0, 90, 0], "m_Tint": [1, 0, 0, 0.5],
                  "m_Numbers": [4, 5], "m_Kinds": ["Sword", "TwoHand"],
                  "obj_Target": { "ref": "Body/Sword" }, "trans_Target": { "ref": "." },
                  "m_Probe": { "ref": "Body/Sword" }, "m_Any": { "ref": "Body", "component": "CtProbe" },
                  "m_Targets": [ { "ref": "Body" }, null ], "prefab_Spawn": "Prefab/Bullet", "m_Material": "Materials/Steel",
                  "m_Record": { "Level": 7, "Name": "r", "Tiers": [1, 2] }, "m_Secret": 42, "enabled": false } ],
              "children": [ { "name": "Body", "components": [ { "type": "CtProbe" } ],
                              "children": [ { "name": "Sword", "active": false, "components": [ { "type": "CtProbe" } ] } ] } ] }
            """);
        var root = Template("Prefab/Holder");
        var h = root.GetComponent<CtHolder>()!;
        var body = root.Transform.Find("Body")!.GameObject;
        var sword = body.Transform.Find("Sword")!.GameObject;

        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        Assert.False(sword.ActiveSelf);
        Assert.Equal((3, 2.5f, true, "hi", CtKind.Axe), (h.m_Count, h.m_Speed, h.m_On, h.m_Label, h.m_Kind));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (h.m_Size, h.m_Offset));
        // Compared by the angle between the two, which leaves room for rounding in the conversion
        // from degrees.
        Assert.True(MathEx.Angle(h.m_Turn, MathEx.Euler(0, 90, 0)) < 0.01f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), h.m_Tint);
        Assert.Equal(new[] { 4, 5 }, h.m_Numbers);
        Assert.Equal(new[] { CtKind.Sword, CtKind.TwoHand }, h.m_Kinds);
        Assert.Same(sword, h.obj_Target);
        Assert.Same(root.Transform, h.trans_Target);
        // The field's type selects the component on the referenced object, and Sword is found
        // although it is inactive.
        Assert.Same(sword.GetComponent<CtProbe>(), h.m_Probe);
        // The field is declared as plain Component, which says nothing about the one wanted, so
        // the file has to add "component": "CtProbe".
        Assert.Same(body.GetComponent<CtProbe>(), h.m_Any);
        // A null in the file keeps its place in the list instead of being dropped.
        Assert.Equal(new GameObject?[] { body, null }, h.m_Targets);
        Assert.Same(Resources.Load<GameObject>("Prefab/Bullet"), h.prefab_Spawn);
        Assert.Same(Resources.Load<Material>("Materials/Steel"), h.m_Material);
        // "#FF8000" holds two hex digits per channel: FF is 255 / 255 = 1, 80 is 128 / 255, 00 is
        // 0, and alpha becomes 1 when it is left out.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), h.m_Material!.Color);
        Assert.Equal((7, "r"), (h.m_Record!.Level, h.m_Record.Name));
        Assert.Equal(new[] { 1, 2 }, h.m_Record.Tiers);
        Assert.Equal(42, h.Secret);
        // "enabled" stands among the fields in the file but sets the component's own switch.
        Assert.False(h.Enabled);
    }

    [Fact]
    public void Nested_templates_take_overrides_and_keep_their_own_references()
    {
        // This reference is relative to the enemy's own root, so it has to keep working wherever
        // the enemy is nested.
        Write("Prefab/Enemy", """
            { "components": [ { "type": "CtHolder", "m_Count": 1, "obj_Target": { "ref": "Body/Sword" } } ],
              "children": [ { "name": "Body", "children": [ { "name": "Sword", "components": [ { "type": "CtHolder", "m_Count": 1 } ] } ] } ] }
            """);
        // Two naming scopes meet here. An override's path starts at the nested root and uses the
        // template's names ("Body/Sword", or "" for the root itself), while a "ref" starts at
        // Level1's root and uses the names after renaming ("Enemies/E1/Body/Blade"). Override
        // fields are keyed by component type and field name.
        Write("Level1", """
            { "components": [ { "type": "CtHolder", "obj_Target": { "ref": "Enemies/E1/Body/Blade" } } ],
              "children": [ { "name": "Enemies", "children": [
                { "template": "Prefab/Enemy", "name": "E1", "transform": { "position": [5, 0, 0] }, "active": false,
                  "components": [ { "type": "CtProbe", "obj_Target": { "ref": "Enemies/E1/Body" } } ],
                  "children": [ { "name": "Hat" } ],
                  "overrides": [ { "path": "Body/Sword", "name": "Blade", "fields": { "CtHolder.m_Count": 5 } },
                                 { "path": "", "fields": { "CtHolder.m_Label": "boss" } } ] },
                { "template": "Prefab/Enemy" } ] } ] }
            """);
        var level = Template("Level1");
        var enemy = Template("Prefab/Enemy");
        var e1 = level.Transform.Find("Enemies/E1")!.GameObject;
        // The second instance gives no name and so keeps the template's name, Enemy.
        var plain = level.Transform.Find("Enemies/Enemy")!.GameObject;

        Assert.Equal(new Vector3(5, 0, 0), e1.Transform.LocalPosition);
        Assert.False(e1.ActiveSelf);
        Assert.NotNull(e1.Transform.Find("Hat"));
        var blade = e1.Transform.Find("Body/Blade")!.GameObject;
        Assert.Equal(5, blade.GetComponent<CtHolder>()!.m_Count);
        Assert.Equal("boss", e1.GetComponent<CtHolder>()!.m_Label);
        // Components listed beside "template" are added to those the nested template brings: E1
        // has this probe as well as its CtHolder.
        Assert.Same(e1.Transform.Find("Body")!.GameObject, e1.GetComponent<CtProbe>()!.obj_Target);
        // The nested copy's own reference points into the copy, renamed child and all.
        Assert.Same(blade, e1.GetComponent<CtHolder>()!.obj_Target);
        Assert.Same(blade, level.GetComponent<CtHolder>()!.obj_Target);
        // The other instance and the nested template itself are untouched.
        Assert.Equal(1, plain.Transform.Find("Body/Sword")!.GameObject.GetComponent<CtHolder>()!.m_Count);
        Assert.Null(plain.GetComponent<CtHolder>()!.m_Label);
        Assert.Same(plain.Transform.Find("Body/Sword")!.GameObject, plain.GetComponent<CtHolder>()!.obj_Target);
        Assert.Equal(1, enemy.Transform.Find("Body/Sword")!.GameObject.GetComponent<CtHolder>()!.m_Count);
        Assert.Equal("Sword", enemy.Transform.Find("Body")!.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void Data_assets_name_templates_components_and_materials_by_path()
    {
        Write("Prefab/Arrow", """{ "components": [ { "type": "CtHolder", "m_Count": 9 } ] }""");
        Write("Materials/Sky", """{ "colors": { "_Tint": [0, 0, 1] } }""");
        // The type of the receiving field decides how a string is read: "Prefab/Arrow" gives a
        // GameObject in the list but a CtHolder in prefab_Holder, and "#FF000080" gives a colour
        // whose last pair is alpha, 128 / 255. Colours may also be objects or arrays, as co_List
        // shows.
        Write("Tuning", """
            { "prefab_List": ["Prefab/Arrow", null], "prefab_Holder": "Prefab/Arrow", "co_Sky": "Materials/Sky", "m_Speed": 3,
              "m_Point": [1, 2, 3], "m_Turn": [0, 90, 0], "co_Fog": "#FF000080",
              "co_List": [ { "R": 0, "G": 1, "B": 0, "A": 1 }, [0, 0, 1] ] }
            """);
        var data = Resources.Load<CtTuning>("Tuning")!;
        var arrow = Template("Prefab/Arrow");
        Assert.Equal(new GameObject?[] { arrow, null }, data.prefab_List);
        Assert.Same(arrow.GetComponent<CtHolder>(), data.prefab_Holder);
        // One path serves both types: asking for a component returns the one on the same cached
        // template.
        Assert.Same(data.prefab_Holder, Resources.Load<CtHolder>("Prefab/Arrow"));
        Assert.Equal(new Color(0, 0, 1), data.co_Sky!.GetColor("_Tint"));
        Assert.Equal(3f, data.m_Speed);
        Assert.Equal(new Vector3(1, 2, 3), data.m_Point);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 90, 0), data.m_Turn) < 0.01f);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), data.co_Fog);
        Assert.Equal(new[] { new Color(0, 1, 0), new Color(0, 0, 1) }, data.co_List);

        // Written back with assets as their paths and vectors field by field; read again to the same values.
        var json = System.Text.Json.JsonSerializer.Serialize(data, Resources.DataJson);
        Assert.Contains("\"prefab_List\":[\"Prefab/Arrow\",null]", json);
        Assert.Contains("\"m_Point\":{\"X\":1,\"Y\":2,\"Z\":3}", json);
        var again = System.Text.Json.JsonSerializer.Deserialize<CtTuning>(json, Resources.DataJson)!;
        Assert.Same(data.prefab_Holder, again.prefab_Holder);
        // Exact equality, where the check on m_Turn above allows a small angle: the values written
        // out must come back without any rounding.
        Assert.Equal((data.m_Point, data.m_Turn, data.co_Fog), (again.m_Point, again.m_Turn, again.co_Fog));
    }
}

/// <summary>
/// A plain class, neither component nor engine object; Resources.Load fills its public fields from
/// JSON by name.
/// </summary>
public sealed class CtTuning
{
    public List<GameObject?> prefab_List = new();
    public CtHolder? prefab_Holder;
    public Material? co_Sky;
    public float m_Speed;
    public Vector3 m_Point;
    public Quaternion m_Turn;
    public Color co_Fog;
    public List<Color> co_List = new();
}
