namespace Bladewalk.Engine;

/// <summary>
/// Makes a non-public field or property of a component (or of a record held in one) a field that
/// templates can set and that a copy made by Instantiate carries over.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class FieldAttribute : Attribute { }

/// <summary>Keeps a public field or property out of templates and out of copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class NoFieldAttribute : Attribute { }
