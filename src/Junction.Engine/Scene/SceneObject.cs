using System.Diagnostics.CodeAnalysis;

namespace Junction.Engine.Scene;

/// <summary>Base of everything the scene can destroy: nodes and components.</summary>
public abstract class SceneObject
{
    /// <summary>True once the object has been torn down at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }
}

public static class SceneObjectExtensions
{
    /// <summary>
    /// The one liveness test: a reference that is null or points at a destroyed object counts as absent.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>Told when a node leaves the active hierarchy (switched off, or on its way to destruction).</summary>
internal interface INodeDisableListener
{
    void NodeDisabled();
}
