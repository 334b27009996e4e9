namespace Tintaloo.Engine;

/// <summary>Makes a non-public field, or a property, part of what templates and scenes save and set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;
