using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>
/// Swaps an animated model for a separate ragdoll model and back, copying the pose across by bone
/// name. Its operations are meant for scene-wired events.
/// </summary>
public sealed class RagdollHelper : SceneComponent
{
    internal SceneNode? staticModel;
    internal SceneNode? ragdollModel;
    internal SceneNode? ragdollMainBone;
    internal readonly List<(SceneNode staticNode, SceneNode ragdollNode)> conformity = new();
    internal Rigidbody[]? ragdollRigidbody;

    public SceneNode? StaticModel => staticModel;
    public SceneNode? RagdollModel => ragdollModel;
    public IReadOnlyList<(SceneNode staticNode, SceneNode ragdollNode)> Conformity => conformity;
    public IReadOnlyList<Rigidbody> RagdollRigidbodies => ragdollRigidbody ?? Array.Empty<Rigidbody>();

    protected override void Start()
    {
        if (!staticModel.IsAlive() || !ragdollModel.IsAlive())
        {
            Host.Log.Error("RagdollHelper needs a static model and a ragdoll model", this);
            return;
        }
        foreach (var bone in staticModel.Descendants())
        {
            var twin = ragdollModel.FindDescendant(bone.Name);
            if (twin is not null) conformity.Add((bone, twin));
        }
        ragdollRigidbody = GatherBodies(ragdollModel);
    }

    /// <summary>
    /// The bodies of the model and of its descendants that are switched on themselves: the ragdoll
    /// model usually waits switched off, and its bodies must still be found.
    /// </summary>
    static Rigidbody[] GatherBodies(SceneNode model)
    {
        var list = new List<Rigidbody>();
        Collect(model, list);
        return list.ToArray();

        static void Collect(SceneNode node, List<Rigidbody> list)
        {
            node.GetComponents(list);
            for (int i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                if (child.ActiveSelf && !child.IsDestroyed) Collect(child, list);
            }
        }
    }

    /// <summary>Shows the ragdoll in the static model's pose.</summary>
    public void ActivateRagdoll()
    {
        if (!staticModel.IsAlive() || !ragdollModel.IsAlive()) return;
        staticModel.SetActive(false);
        ragdollModel.SetActive(true);
        foreach (var body in RagdollRigidbodies)
        {
            if (!body.IsAlive()) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ragdollModel.Position = staticModel.Position;
        for (int i = 0; i < conformity.Count; i++)
        {
            var (from, to) = conformity[i];
            if (!from.IsAlive() || !to.IsAlive()) continue;
            to.Position = from.Position;
            to.Rotation = from.Rotation;
        }
    }

    /// <summary>Shows the static model where the ragdoll lies, at the model's own height.</summary>
    public void DeactivateRagdoll()
    {
        if (!staticModel.IsAlive() || !ragdollModel.IsAlive()) return;
        ragdollModel.SetActive(false);
        staticModel.SetActive(true);
        if (!ragdollMainBone.IsAlive()) return;
        var bone = ragdollMainBone.Position;
        staticModel.Position = new Vector3(bone.X, staticModel.Position.Y, bone.Z);
    }

    /// <summary>Every ragdoll body kinematic (true) or free (false).</summary>
    public void FreezeRagdoll(bool freeze)
    {
        foreach (var body in RagdollRigidbodies)
            if (body.IsAlive()) body.IsKinematic = freeze;
    }
}
