namespace Tintaloo.CommonUI.Panels;

/// <summary>A Chinese label shown before a settings field by the editing tools; nothing reads it while the game runs.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PrefixAttribute : Attribute
{
    public PrefixAttribute(string cnPrefix) => this.cnPrefix = cnPrefix;

    public string cnPrefix { get; }
}
