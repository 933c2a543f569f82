using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Content;

/// <summary>Content that cannot be used fails with the file, the place in the tree and the problem, and leaves nothing behind.</summary>
public sealed class ContentErrorTests : ContentTest
{
    /// <summary>
    /// The field under test goes into the second component of an object two levels down, so its
    /// errors read "Level12/Path/Point3 &gt; components[1].name". The CtProbe in front makes a
    /// wrong component index show. The text is not valid JSON until __FIELD__ is replaced.
    /// </summary>
    private const string Point3Holder = """
        { "name": "Level12", "children": [ { "name": "Path", "children": [
          { "name": "Point3", "components": [ { "type": "CtProbe" }, { "type": "CtHolder", __FIELD__ } ] } ] } ] }
        """;

    /// <summary>
    /// Takes a whole JSON member, name and value, such as "m_Count": 1.5, and not just a value.
    /// </summary>
    private static string Point3(string field) => Point3Holder.Replace("__FIELD__", field);

    /// <summary>
    /// Where is the object's path joined by "/", then " &gt; " and the place within that object. It
    /// is empty for bad JSON, as no tree exists yet. A root without a name takes the file's name,
    /// and a nested template takes its own, hence "Level12/Ok". An error inside a nested template
    /// is placed where the outer file includes it, and the inner file and place move into the
    /// problem text. Errors in overrides name the object they target and count from overrides[0].
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // template JSON, file named, where in the tree, part of the problem
        { """{ "name": "Level12", "children": [ }""", "Level12.json", "", "bad JSON at line 1" },
        { """{ "children": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""",
          "Level12.json", "Level12/A > components[0]", "unknown component type 'Nope'" },
        { """{ "components": [ { "type": "CtHoldr" } ] }""", "Level12.json", "Level12 > components[0]", "unknown component type 'CtHoldr' (did you mean 'CtHolder'?)" },
        { Point3("\"m_Sped\": 3"), "Level12.json", "Level12/Path/Point3 > components[1].m_Sped", "unknown field 'm_Sped' of CtHolder" },
        { Point3("\"obj_Target\": { \"ref\": \"Path/Point9\" }"), "Level12.json",
          "Level12/Path/Point3 > components[1].obj_Target", "broken reference: no object at 'Path/Point9'" },
        { Point3("\"m_Probe\": { \"ref\": \"Path\" }"), "Level12.json",
          "Level12/Path/Point3 > components[1].m_Probe", "broken reference: 'Path' has no CtProbe" },
        { Point3("\"m_Count\": \"three\""), "Level12.json", "Level12/Path/Point3 > components[1].m_Count", "expected a number" },
        { Point3("\"m_Count\": 1.5"), "Level12.json", "Level12/Path/Point3 > components[1].m_Count", "whole number" },
        { Point3("\"m_Kind\": \"Spear\""), "Level12.json", "Level12/Path/Point3 > components[1].m_Kind", "'Spear' is not a CtKind" },
        { Point3("\"m_Offset\": [1, 2]"), "Level12.json", "Level12/Path/Point3 > components[1].m_Offset", "[x, y, z]" },
        { Point3("\"m_Tint\": \"#12345\""), "Level12.json", "Level12/Path/Point3 > components[1].m_Tint", "is not a colour" },
        { Point3("\"m_Kinds\": [\"Axe\", 7.5]"), "Level12.json", "Level12/Path/Point3 > components[1].m_Kinds", "[1]:" },
        { Point3("\"m_Material\": \"Materials/Gone\""), "Level12.json", "Level12/Path/Point3 > components[1].m_Material", "no Material asset at 'Materials/Gone'" },
        { Point3("\"prefab_Spawn\": \"Prefab/Gone\""), "Level12.json", "Level12/Path/Point3 > components[1].prefab_Spawn", "no GameObject asset at 'Prefab/Gone'" },
        { """{ "children": [ { "template": "Prefab/Gone", "name": "E" } ] }""", "Level12.json", "Level12/E > template", "broken reference: no template at 'Prefab/Gone'" },
        { """{ "children": [ { "name": "A", "layer": "Lava" } ] }""", "Level12.json", "Level12/A > layer", "unknown layer 'Lava'" },
        { """{ "children": [ { "name": "A", "colour": 1 } ] }""", "Level12.json", "Level12/A > colour", "unknown key 'colour'" },
        { """{ "transform": { "position": [0, 0, 0], "spin": 3 } }""", "Level12.json", "Level12 > transform.spin", "unknown key 'spin'" },
        { """{ "children": [ { "template": "Level12" } ] }""", "Level12.json", "Level12/Level12 > template", "template includes itself: Level12 > Level12" },
        { """{ "children": [ { "template": "Prefab/Broken", "name": "E" } ] }""", "Level12.json", "Level12/E > template",
          "Prefab/Broken.json: Broken/Body > components[0].m_Count: expected a number" },
        { """{ "children": [ { "template": "Prefab/Ok", "overrides": [ { "path": "Nose" } ] } ] }""", "Level12.json",
          "Level12/Ok > overrides[0].path", "no object at 'Nose'" },
        { """{ "children": [ { "template": "Prefab/Ok", "overrides": [ { "fields": { "CtHolder[1].m_Count": 2 } } ] } ] }""", "Level12.json",
          "Level12/Ok > overrides[0].fields.CtHolder[1].m_Count", "has 1 CtHolder component(s), no [1]" },
        { """{ "components": [ { "type": "Transform" } ] }""", "Level12.json", "Level12 > components[0]", "\"transform\" key" },
        // An override of an object deep inside a nested template names that object's path.
        { """{ "children": [ { "template": "Prefab/Rig", "name": "Copy", "overrides": [ { "path": "Arm/Hand", "fields": { "CtHolder.m_Count": "x" } } ] } ] }""",
          "Level12.json", "Level12/Copy/Arm/Hand > overrides[0].fields.CtHolder.m_Count", "expected a number" },
        { """{ "children": [ { "template": "Prefab/Rig", "name": "Copy", "overrides": [ {}, { "path": "Arm/Hand", "fields": { "CtHolder.m_Cont": 2 } } ] } ] }""",
          "Level12.json", "Level12/Copy/Arm/Hand > overrides[1].fields.CtHolder.m_Cont", "unknown field 'm_Cont' of CtHolder" },
        { """{ "children": [ { "template": "Prefab/Rig", "name": "Copy", "overrides": [ { "path": "Arm/Hand", "layer": "Lava" } ] } ] }""",
          "Level12.json", "Level12/Copy/Arm/Hand > overrides[0] > layer", "unknown layer 'Lava'" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_bad_template_names_file_place_and_problem(string json, string file, string where, string problem)
    {
        // Helper templates for the cases that include them: Broken fails by itself, Ok has exactly
        // one CtHolder, so asking for [1] is out of range, and Rig puts one at Arm/Hand for
        // overrides that reach deep.
        Write("Prefab/Broken", """{ "children": [ { "name": "Body", "components": [ { "type": "CtHolder", "m_Count": "x" } ] } ] }""");
        Write("Prefab/Ok", """{ "components": [ { "type": "CtHolder" } ] }""");
        Write("Prefab/Rig", """{ "children": [ { "name": "Arm", "children": [ { "name": "Hand", "components": [ { "type": "CtHolder" } ] } ] } ] }""");
        Write("Level12", json);

        var e = Assert.Throws<ContentException>(() => Resources.Load<GameObject>("Level12"));
        Assert.Equal(file, e.File);
        Assert.Equal(where, e.Where);
        Assert.Contains(problem, e.Problem);
        // The message starts with the file's name, which is what lets a nested template's error be
        // quoted whole inside the outer one.
        Assert.StartsWith(file + ": ", e.Message);
        // The load fails partway through the tree, so objects built before the error must not stay
        // behind in the running scene.
        Assert.Empty(Runtime.Roots);
    }

    /// <summary>
    /// A failure must not be remembered as a result. The second load has to report the error again
    /// instead of returning null or a half-built template, and once the file is rewritten the same
    /// path has to load.
    /// </summary>
    [Fact]
    public void A_bad_template_is_reported_again_after_it_is_mended()
    {
        Write("Prefab/Axe", """{ "components": [ { "type": "CtHolder", "m_Count": true } ] }""");
        Assert.Throws<ContentException>(() => Resources.Load<GameObject>("Prefab/Axe"));
        Assert.Throws<ContentException>(() => Resources.Load<GameObject>("Prefab/Axe"));
        Write("Prefab/Axe", """{ "components": [ { "type": "CtHolder", "m_Count": 2 } ] }""");
        Assert.Equal(2, Template("Prefab/Axe").GetComponent<CtHolder>()!.m_Count);
    }

    /// <summary>
    /// Only a direct load gives null. A reference to a missing template from inside other content
    /// is an error, as the cases above show.
    /// </summary>
    [Fact]
    public void A_missing_template_is_null_not_an_error() => Assert.Null(Resources.Load<GameObject>("Prefab/Nothing"));

    [Fact]
    public void A_note_beside_the_content_is_never_loaded_as_a_resource()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "Levels"));
        File.WriteAllText(Path.Combine(Folder, "Levels", "README.md"), "# Generated by a tool");
        Assert.Null(Resources.LoadText("Levels/README"));
        Assert.Null(Resources.Load<GameObject>("Levels/README"));
        File.WriteAllText(Path.Combine(Folder, "Levels", "README.txt"), "plain text");
        Assert.Equal("plain text", Resources.LoadText("Levels/README"));
    }

    /// <summary>
    /// Data assets have no object tree, so places start from "$", the root of the JSON. In the list
    /// case Prefab/Empty is accepted and the error falls on index 1, which shows that elements are
    /// checked one by one and that a list of plain templates asks for no component.
    /// </summary>
    public static TheoryData<string, string, string> DataCases => new()
    {
        { """{ "prefab_Holder": "Prefab/Empty" }""", "$.prefab_Holder", "template 'Prefab/Empty' has no CtHolder" },
        { """{ "prefab_List": ["Prefab/Empty", "Prefab/Gone"] }""", "$.prefab_List[1]", "no GameObject asset at 'Prefab/Gone'" },
        { """{ "co_Sky": 3 }""", "$.co_Sky", "named by its resource path" },
    };

    [Theory, MemberData(nameof(DataCases))]
    public void A_data_asset_with_a_bad_asset_reference_names_the_field(string json, string where, string problem)
    {
        // A valid template without any listed component: it can be found, so the first case fails
        // for lack of a CtHolder and not because the path is wrong.
        Write("Prefab/Empty", "{ }");
        Write("Tuning", json);
        var e = Assert.Throws<ContentException>(() => Resources.Load<CtTuning>("Tuning"));
        Assert.Equal(("Tuning.json", where), (e.File, e.Where));
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Materials name the place as section and property, with neither an object path nor "$". A key
    /// outside the known sections is refused by its bare name, so a misspelt one cannot be dropped
    /// in silence.
    /// </summary>
    public static TheoryData<string, string, string> MaterialCases => new()
    {
        { """{ "colors": { "_Color": [1, 0] } }""", "colors._Color", "colour" },
        { """{ "floats": { "_Metallic": "shiny" } }""", "floats._Metallic", "expected a number" },
        { """{ "textures": { "_MainTex": "Textures/Gone" } }""", "textures._MainTex", "no Texture asset at 'Textures/Gone'" },
        { """{ "shader": "Lit", "glow": 1 }""", "glow", "unknown key 'glow'" },
    };

    [Theory, MemberData(nameof(MaterialCases))]
    public void A_bad_material_names_the_property(string json, string where, string problem)
    {
        Write("Materials/Bad", json);
        var e = Assert.Throws<ContentException>(() => Resources.Load<Material>("Materials/Bad"));
        // Comparing a tuple puts file and place into one assertion, so a failure shows both values
        // at once.
        Assert.Equal(("Materials/Bad.json", where), (e.File, e.Where));
        Assert.Contains(problem, e.Problem);
    }
}
