using System.Text;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace MatEditor
{
    /// <summary>When a setter applies its materials by itself.</summary>
    public enum InitializeMode
    {
        Awake = 0,
        Start = 1,
        Script = 2,
    }

    /// <summary>
    /// Gives the renderers of its node the registered materials of the selected pattern. Its key and
    /// registry position are made once (<see cref="ToHash"/>) and kept with the scene.
    /// </summary>
    public sealed class MaterialSetter : SceneComponent
    {
        public int index = -1;
        public InitializeMode _InitializeMode = InitializeMode.Awake;
        public Renderer[] allRenderers = Array.Empty<Renderer>();
        public string? lable;

        public string? Lable => lable;

        protected override void Awake()
        {
            if (_InitializeMode == InitializeMode.Awake) ApplyAllMaterials();
        }

        protected override void Start()
        {
            if (_InitializeMode == InitializeMode.Start) ApplyAllMaterials();
        }

        /// <summary>The key of a node: its ancestors' names from the root down, its own name and its first renderer's class.</summary>
        public static string KeyOf(SceneNode node, Renderer firstRenderer)
        {
            var sb = new StringBuilder();
            AppendPath(sb, node.Parent);
            sb.Append(node.Name).Append("::").Append(firstRenderer.GetType().Name);
            return sb.ToString();
        }

        static void AppendPath(StringBuilder sb, SceneNode? node)
        {
            if (node is null) return;
            AppendPath(sb, node.Parent);
            sb.Append(node.Name).Append('/');
        }

        /// <summary>Registers the setter: a key from its place in the scene, and its renderer's current materials under the selected pattern.</summary>
        public void ToHash()
        {
            allRenderers = Node.GetComponents<Renderer>().ToArray();
            if (allRenderers.Length == 0)
            {
                // Setters belong on nodes with a renderer; without one there is nothing to register.
                Host.Log.Error($"MaterialSetter on '{Node.Name}' has no renderer to register", this);
                return;
            }
            lable = KeyOf(Node, allRenderers[0]);
            MaterialSelector.AssignNewHash(this, ref index, allRenderers[0].SharedMaterials);
            Host.Log.Info($"New Setter was inited with parametrs: {lable}\nIndex: {index}", this);
        }

        public void ApplyAllMaterials()
        {
            if (index < 0)
            {
                Host.Log.Error("Invalid material index. Use ToHash previosly for registration item", this);
                return;
            }
            var field = MaterialSelector.Self?.Data?.Read(index);
            if (field is null)
            {
                Host.Log.Error($"Unknow index [{index}]. Maybe you delete this item in MatEditor? Please, reuse ToCash or reassign valid index", this);
                return;
            }
            foreach (var renderer in allRenderers) field.AssignedAllMaterialsTo(renderer);
        }
    }
}
