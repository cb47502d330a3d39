namespace LatticeDash.Platform;

/// <summary>Lets templates set (and instantiation copy) a private field or property of a component or of
/// [Serializable] data. Public members need no attribute.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute;

/// <summary>Keeps a public member out of templates and out of instantiation: runtime state, not content.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute;

/// <summary>Marks a plain class or struct whose values templates write as JSON objects, field by field, and
/// instantiation copies deeply. [Serializable] counts the same.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class TemplateDataAttribute : Attribute;
