using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace MatEditor
{
    /// <summary>Chooses the level's material pattern when the level starts: a forced one, or one of its own list at random.</summary>
    public sealed class MatEditorExtenshion_LevelPatternSelector : SceneComponent
    {
        public int[] supportedPatternsIndexes = Array.Empty<int>();
        public int forcePatternIndex = -1;

        /// <summary>The pattern chosen on start; -1 before, or when the choice was refused.</summary>
        public int ChosenIndex { get; private set; } = -1;

        protected override void Start()
        {
            int index = forcePatternIndex;
            if (index < 0)
            {
                if (supportedPatternsIndexes is not { Length: > 0 })
                {
                    Host.Log.Error("Invalid pattern index", this);
                    return;
                }
                index = supportedPatternsIndexes[Host.Random.Range(0, supportedPatternsIndexes.Length)];
            }
            if (!MaterialSelector.SupportPatternIndex(index))
            {
                Host.Log.Error("Invalid pattern index", this);
                return;
            }
            ChosenIndex = index;
            MaterialSelector.ChangeGlobalIndex(index, false);
        }
    }

    /// <summary>Gives the sky the gradient of the selected pattern and follows every later change.</summary>
    public sealed class MatEditorExtenshion_CameraGradient : SceneComponent
    {
        public List<ColorGradient> gradientPatterns = new();
        public GradientSky? gradCam;
        MaterialSelector? _selector;

        protected override void Awake()
        {
            _selector = MaterialSelector.Self;
            if (_selector is not null) _selector.OnSelectedIndexChangeHandler += ChangeGrad;
            ChangeGrad(MaterialSelector.SelectedIndex);
        }

        protected override void OnDestroy()
        {
            if (_selector.IsAlive()) _selector.OnSelectedIndexChangeHandler -= ChangeGrad;
        }

        public void ChangeGrad(int selIndex)
        {
            if (selIndex < 0 || selIndex >= gradientPatterns.Count || !gradCam.IsAlive()) return;
            gradCam.SetGradient(gradientPatterns[selIndex]);
        }
    }
}
