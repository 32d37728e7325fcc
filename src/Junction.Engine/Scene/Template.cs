namespace Junction.Engine.Scene;

/// <summary>
/// A recipe for a subtree: building it makes fresh loose nodes with their designer fields set.
/// Instantiating (GameHost.Instantiate) places the subtree in the scene and runs its creation hooks.
/// </summary>
public sealed class Template
{
    readonly Func<SceneNode> _build;

    public Template(string name, Func<SceneNode> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneNode Build()
    {
        var node = _build();
        if (node.Host is not null || node.Parent is not null)
            throw new InvalidOperationException($"Template '{Name}' must build a loose root node.");
        return node;
    }

    public override string ToString() => $"Template({Name})";
}
