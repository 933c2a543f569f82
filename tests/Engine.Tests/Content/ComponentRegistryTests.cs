/*
 * Checks how the registry turns a type name from a template into a component class, and which
 * members of that class a template may set. The first test looks names up directly and through a
 * loaded template; the second compares the field table of CtShapes with an exact list. The nested
 * classes exist only as material for these lookups.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Content;

public sealed class ComponentRegistryTests : ContentTest
{
    /// <summary>
    /// Two classes with the same short name and different full names, which makes the short name
    /// ambiguous until one is registered.
    /// </summary>
    public static class Left { public sealed class CtTwin : Component { } }
    public static class Right { public sealed class CtTwin : Component { } }

    [Fact]
    public void Types_are_found_by_short_or_full_name_and_twins_need_registering()
    {
        Assert.Same(typeof(CtHolder), ComponentRegistry.Find("CtHolder", out _));
        Assert.Same(typeof(CtHolder), ComponentRegistry.Find(typeof(CtHolder).FullName!, out _));
        Assert.Same(typeof(MeshRenderer), ComponentRegistry.Find("MeshRenderer", out _));

        Assert.Null(ComponentRegistry.Find("CtTwin", out var problem));
        Assert.Contains("ambiguous", problem);
        Assert.Contains(typeof(Left.CtTwin).FullName!, problem);
        Write("Prefab/Twin", """{ "components": [ { "type": "CtTwin" } ] }""");
        Assert.Contains("ambiguous", Assert.Throws<ContentException>(() => Resources.Load<GameObject>("Prefab/Twin")).Problem);

        // Comes after the checks for ambiguity because it settles them: from here the short name
        // means this class, and the template that failed above loads unchanged.
        ComponentRegistry.Register(typeof(Right.CtTwin));
        Assert.Same(typeof(Right.CtTwin), ComponentRegistry.Find("CtTwin", out _));
        // The listed component stands at index 1, since index 0 is already taken when the
        // template's own list is added.
        Assert.IsType<Right.CtTwin>(Template("Prefab/Twin").Components[1]);
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(CtRecord)));
    }

    public sealed class CtShapes : Behaviour
    {
        public int m_Plain;
        // Only the template reader (through reflection) would ever set these two.
#pragma warning disable CS0649
        [Field] private int m_Marked;
        private int m_Private;
#pragma warning restore CS0649
        public readonly int m_ReadOnly;
        [NoField] public int m_Skipped;
        [NonSerialized] public int m_Transient;
        public Action? m_Callback;
        public Material[] SharedMaterials { get; set; } = Array.Empty<Material>();
        /// <summary>
        /// This property and Materials can be read and written, yet they only give another view of
        /// SharedMaterials and must stay out of the table.
        /// </summary>
        public Material? SharedMaterial { get => null; set { } }
        public Material[] Materials { get => SharedMaterials; set { } }
        public int Computed => m_Marked + m_Private + m_ReadOnly;
        public int Settable { get; set; }
    }

    [Fact]
    public void The_field_table_holds_what_designers_set_and_leaves_out_views_and_state()
    {
        var names = ComponentRegistry.Fields(typeof(CtShapes)).Slots.Select(s => s.Name);
        // Order counts too: the inherited Enabled, then fields, then properties. A private field
        // gets in only through its attribute.
        Assert.Equal(new[] { "Enabled", "m_Plain", "m_Marked", "SharedMaterials", "Settable" }, names);
        var table = ComponentRegistry.Fields(typeof(CtShapes));
        Assert.Same(table.Find("m_Plain"), table.Find("M_PLAIN"));
        Assert.Null(table.Find("m_Private"));
    }
}
