namespace Tintaloo.ContentBuilder;

/// <summary>
/// One kind of content the builder makes. Every non-abstract implementation in this assembly is found and run,
/// in ascending <see cref="Order"/> then by name. Steps must be deterministic: same sources, same bytes.
/// </summary>
public interface IBuildStep
{
    string Name { get; }
    int Order { get; }
    void Run(BuildContext context);
}
