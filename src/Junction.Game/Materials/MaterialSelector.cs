using System.Collections;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Routines;
using Junction.Engine.Scene;

namespace MatEditor
{
    /// <summary>
    /// Holds the scene's selected material pattern and applies it to the registered setters, all at once or
    /// one setter per frame, then tells its listeners (the sky follows this way).
    /// </summary>
    public sealed class MaterialSelector : SceneComponent
    {
        public const string UnsupportedIndex = "Unsupported pattern index";

        static MaterialSelector? _self;

        public int selectedIndex;
        public bool enabled = true;
        public MaterialInstallerData? data;
        public List<MaterialSetter?>? allSetters = new();
        Routine? asyncChangeRoutine;
        readonly List<Action<int>> _onSelectedIndexChange = new();

        public event Action<int> OnSelectedIndexChangeHandler
        {
            add { if (value is not null) _onSelectedIndexChange.Add(value); }
            remove => _onSelectedIndexChange.Remove(value);
        }

        /// <summary>The registered selector; when it is gone, the first one in the scene.</summary>
        public static MaterialSelector? Self
        {
            get
            {
                if (_self.IsAlive()) return _self;
                _self = GameHost.Current?.FindFirst<MaterialSelector>();
                return _self;
            }
        }

        public static int SelectedIndex => Self?.selectedIndex ?? 0;

        public static string SelectedPattern => Self is { data: { } d } s ? d.ReadIndex(s.selectedIndex) : string.Empty;

        public new static bool Enabled => _self.IsAlive() && _self.enabled;

        public MaterialInstallerData? Data => data;

        /// <summary>Whether a spread change is still walking the setters.</summary>
        public bool IsChanging => asyncChangeRoutine is { IsRunning: true };

        public PropertyField? Read(int index) => data?.Read(index);

        public static bool SupportPatternIndex(int index) => Self?.data?.SupportPatternIndex(index) ?? false;

        protected override void Awake()
        {
            if (!_self.IsAlive() || _self == this)
            {
                _self = this;
                return;
            }
            Host.Destroy(this);
        }

        protected override void OnDestroy()
        {
            if (_self == this) _self = null;
        }

        /// <summary>Selects a pattern and applies it to every setter, at once or one setter per frame.</summary>
        /// <exception cref="ArgumentOutOfRangeException">The pattern is not registered.</exception>
        public static void ChangeGlobalIndex(int newValue, bool asyncChange)
        {
            if (!SupportPatternIndex(newValue))
                throw new ArgumentOutOfRangeException(nameof(newValue), newValue, UnsupportedIndex);
            var self = Self!;
            self.selectedIndex = newValue;
            if (asyncChange) self.StartSpreadChange();
            else self.ApplyAll();
            foreach (var handler in self._onSelectedIndexChange.ToArray()) handler(newValue);
        }

        void ApplyAll()
        {
            var setters = allSetters;
            if (setters is null) return;
            for (int i = 0; i < setters.Count; i++)
            {
                var s = setters[i];
                if (s.IsAlive()) s.ApplyAllMaterials();
            }
        }

        void StartSpreadChange()
        {
            if (asyncChangeRoutine is not null) StopRoutine(asyncChangeRoutine);
            asyncChangeRoutine = StartRoutine(SpreadChange());
        }

        IEnumerator SpreadChange()
        {
            // The list is read afresh each step: a setter may join, or Rehash may replace the list, meanwhile.
            for (int i = 0; allSetters is { } setters && i < setters.Count; i++)
            {
                var s = setters[i];
                if (s.IsAlive()) s.ApplyAllMaterials();
                if (i + 1 < setters.Count) yield return null;
            }
        }

        /// <summary>Registers every live setter afresh (new keys from their current places) and drops the dead entries.</summary>
        public void Rehash()
        {
            if (allSetters is null) return;
            var fresh = new List<MaterialSetter?>(allSetters.Count);
            foreach (var s in allSetters.ToArray())
            {
                if (!s.IsAlive()) continue;
                s.ToHash();
                fresh.Add(s);
            }
            allSetters.Clear();
            allSetters = fresh;
        }

        /// <summary>Applies the selected pattern to every setter now; nobody is told.</summary>
        public void LoadMaterialsPattern()
        {
            if (allSetters is null)
            {
                Host.Log.Info("Empty register. Add MaterialSetters in Scene", this);
                return;
            }
            if (data is null || selectedIndex >= data.SupportPatternsCount)
            {
                Host.Log.Error("Selected index has unregistred pattern. Use the MatEditor to register new pattern", this);
                return;
            }
            ApplyAll();
        }

        /// <summary>Adds the setter to the list (once) and stores its materials in the registry; <paramref name="index"/> gets its position.</summary>
        public static void AssignNewHash(MaterialSetter setter, ref int index, IEnumerable<Material?>? mat)
        {
            var self = Self;
            if (self is null)
            {
                setter.Host.Log.Error($"There is no MaterialSelector in the scene to register '{setter.Lable}' with", setter);
                return;
            }
            self.allSetters ??= new List<MaterialSetter?>();
            if (!self.allSetters.Contains(setter)) self.allSetters.Add(setter);
            self.data ??= new MaterialInstallerData();
            index = self.data.Write(setter, mat);
        }
    }
}
