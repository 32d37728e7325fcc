/*
 * Keeps the scene's menus in two tables, by name and by class, and opens, closes and selects them
 * through static methods that act on the single GUIManager. The tables are built when the manager
 * awakes, from a list collected beforehand, and RegisterSelf adds menus that appear later. Each
 * operation changes the menu first, then notifies the menu itself, then the subscribed handlers. A
 * stack remembers earlier selections, and closing the selected menu takes its successor from
 * there. Without a manager the static lookups and operations do nothing or return null or false.
 */
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Menus
{
    /// <summary>What the menu manager needs of a menu.</summary>
    public interface IUIMenu
    {
        string Name { get; }
        bool IsActive { get; }
        SceneNode transform { get; }
    }

    /// <summary>The notifications the manager sends to a menu.</summary>
    public interface IEventUIMenu : IUIMenu
    {
        void OnOpen();
        void OnClosed();
        void OnFocused(bool focused);
    }

    /// <summary>A menu that shows and hides itself.</summary>
    public interface ICustomManageMenuProvider : IUIMenu
    {
        void ProvideOpen();
        void ProvideClose();
    }

    /// <summary>The base of the game's menus: a component on a menu's root node.</summary>
    public class UIMenu : SceneComponent, IEventUIMenu
    {
        /// <summary>True: pre-registered with the manager; false: registers itself on creation.</summary>
        public bool IsConst = true;

        /// <summary>
        /// Used as the table key at the moment of registration; renaming the node afterwards does
        /// not change the name the menu is found under.
        /// </summary>
        public new virtual string Name => Node.Name;
        public bool IsActive => Node.ActiveSelf;
        public SceneNode transform => Node;

        /// <summary>
        /// The interface is implemented explicitly so that the manager can notify the menu while
        /// subclasses override protected methods that stay out of the public surface.
        /// </summary>
        void IEventUIMenu.OnOpen() => OnOpen();
        void IEventUIMenu.OnClosed() => OnClosed();
        void IEventUIMenu.OnFocused(bool focused) => OnFocused(focused);

        protected virtual void UIAwake() { }
        protected virtual void OnOpen() { }
        protected virtual void OnClosed() { }
        protected virtual void OnFocused(bool focused) { }

        protected override void Awake()
        {
            // Registers before UIAwake, so a subclass's UIAwake runs with the menu already handed
            // to the manager, if there is one.
            if (!IsConst) GUIManager.Instance?.RegisterSelf<UIMenu>(this);
            UIAwake();
        }
    }

    /// <summary>Shows and hides the scene's menus by name or class and tracks the selected one.</summary>
    public sealed class GUIManager : Singleton<GUIManager>
    {
        IUIMenu? selectedUI;
        bool overlayedSelectedUI = true;
        /// <summary>
        /// Source of both tables and also the guard against registering twice. Entries need not be
        /// live menus: AwakeSingletone skips the others.
        /// </summary>
        internal readonly List<object?> prebakeCashedListUI = new();
        Dictionary<string, IUIMenu> cashedUIList = new();
        Dictionary<Type, IUIMenu> cashedUIListTyped = new();
        /// <summary>
        /// A stack, last in first out. Slots below quenePivot are in use, and quenePivot is the
        /// next free one. A null inside the used part is a real entry: nothing was selected at that
        /// time.
        /// </summary>
        IUIMenu?[] selectQuene = Array.Empty<IUIMenu?>();
        int quenePivot;
        readonly List<Action<IUIMenu>> onOpenMenuHandler = new();
        readonly List<Action<IUIMenu>> onCloseMenuHandler = new();
        readonly List<Action<IUIMenu?>> onSelectMenuHandler = new();

        /// <summary>Whether the game is running (as opposed to collecting menus at authoring time).</summary>
        internal static bool IsPlaying = true;

        /// <summary>
        /// The accessors use Instance without a null check, so a subscriber must make sure that a
        /// manager exists, as GUIConveyor does before it subscribes.
        /// </summary>
        public static event Action<IUIMenu> OnOpenMenuHandler
        {
            add => Instance.onOpenMenuHandler.Add(value);
            remove => Instance.onOpenMenuHandler.Remove(value);
        }

        public static event Action<IUIMenu> OnCloseMenuHandler
        {
            add => Instance.onCloseMenuHandler.Add(value);
            remove => Instance.onCloseMenuHandler.Remove(value);
        }

        public static event Action<IUIMenu?> OnSelectMenuHandler
        {
            add => Instance.onSelectMenuHandler.Add(value);
            remove => Instance.onSelectMenuHandler.Remove(value);
        }

        public int SelectionDepth => quenePivot;
        public int SelectionCapacity => selectQuene.Length;

        protected override void AwakeSingletone()
        {
            int n = prebakeCashedListUI.Count;
            cashedUIList = new Dictionary<string, IUIMenu>(n);
            cashedUIListTyped = new Dictionary<Type, IUIMenu>(n);
            selectQuene = new IUIMenu?[n];
            foreach (var entry in prebakeCashedListUI)
            {
                if (entry is not IUIMenu menu || !IsLive(menu)) continue;
                // Names are unique by design; a repeated one keeps the first menu.
                cashedUIList.TryAdd(menu.Name, menu);
                // Keyed by the exact runtime class, so GetUI<T> finds nothing when T is a base
                // class or an interface of the menu. Of two menus of one class the first is kept.
                cashedUIListTyped.TryAdd(menu.GetType(), menu);
            }
        }

        /// <summary>
        /// A non-null reference may still point to a destroyed scene object, so those are asked as
        /// well; a menu that is not a scene object counts as live.
        /// </summary>
        static bool IsLive(IUIMenu? menu) => menu is not null && (menu is not SceneObject so || so.IsAlive());

        // ---- lookups -------------------------------------------------------------------------

        public static IUIMenu? GetUI(string byName)
        {
            var m = Instance;
            if (m is null) return null;
            return m.cashedUIList.TryGetValue(byName, out var menu) && IsLive(menu) ? menu : null;
        }

        public static T? GetUI<T>(string byName) where T : class => GetUI(byName) as T;

        public static T? GetUI<T>() where T : class
        {
            var m = Instance;
            if (m is null) return null;
            return m.cashedUIListTyped.TryGetValue(typeof(T), out var menu) && IsLive(menu) ? menu as T : null;
        }

        public static IUIMenu? Selected() => Instance?.selectedUI;
        public static T? Selected<T>() where T : class => Instance?.selectedUI as T;

        // ---- open, close, select ---------------------------------------------------------------

        public static void Select(string byName) => Select(GetUI(byName));

        /// <summary>
        /// Null or a destroyed menu clears the selection, and so does an unknown name passed to the
        /// string overload. A menu that is inactive or selected already changes nothing and raises
        /// no event.
        /// </summary>
        public static void Select(IUIMenu? menu)
        {
            var m = Instance;
            if (m is null) return;
            bool live = IsLive(menu);
            if (live && (ReferenceEquals(menu, m.selectedUI) || !menu!.IsActive)) return;
            if (m.selectedUI is IEventUIMenu oldEvents && IsLive(m.selectedUI)) oldEvents.OnFocused(false);
            if (live)
            {
                // Pushes the menu losing the selection, or null if there was none: selecting A and
                // then B from an empty start leaves null, A on the stack.
                m.Enqueue(m.selectedUI);
                m.selectedUI = menu;
                if (m.overlayedSelectedUI) menu!.transform.SetAsLastSibling();
            }
            else
            {
                m.selectedUI = null;
            }
            if (live && menu is IEventUIMenu events) events.OnFocused(true);
            // Iterates over a copy, since a handler may subscribe or unsubscribe while it runs.
            foreach (var h in m.onSelectMenuHandler.ToArray()) h(live ? menu : null);
        }

        public static void Open(string byName, bool select) => Open(GetUI(byName), select);
        public static void Open<T>(bool select) where T : class => Open(GetUI<T>() as IUIMenu, select);

        public static void Open(IUIMenu? menu, bool select)
        {
            var m = Instance;
            if (m is null || !IsLive(menu) || menu!.IsActive) return;
            if (menu is ICustomManageMenuProvider custom) custom.ProvideOpen();
            else menu.transform.SetActive(true);
            if (menu is IEventUIMenu events) events.OnOpen();
            foreach (var h in m.onOpenMenuHandler.ToArray()) h(menu);
            // Comes last because Select refuses a menu that is not active yet. A custom menu must
            // therefore report IsActive by the time ProvideOpen returns in order to be selected.
            if (select) Select(menu);
        }

        public static bool Close(string byName) => Close(GetUI(byName));
        public static bool Close<T>() where T : class => Close(GetUI<T>() as IUIMenu);

        /// <summary>
        /// Returns true only when an active menu was told to close; a missing, destroyed or
        /// inactive one gives false and no notifications.
        /// </summary>
        public static bool Close(IUIMenu? menu)
        {
            var m = Instance;
            if (m is null || !IsLive(menu) || !menu!.IsActive) return false;
            if (menu is ICustomManageMenuProvider custom) custom.ProvideClose();
            else menu.transform.SetActive(false);
            // Read before OnClosed, which may itself change the selection.
            var selectedNow = m.selectedUI;
            if (menu is IEventUIMenu events)
            {
                events.OnClosed();
                // Only menus that take notifications reach this step. An empty stack yields null,
                // which clears the selection.
                if (ReferenceEquals(selectedNow, menu)) Select(m.Dequeue());
            }
            // Runs after the selection has been handled, so a handler that opens another menu,
            // like the conveyor's, does so after that step.
            foreach (var h in m.onCloseMenuHandler.ToArray()) h(menu);
            return true;
        }

        public static bool OverlayedSelectedUI
        {
            get => Instance?.overlayedSelectedUI ?? true;
            set
            {
                var m = Instance;
                if (m is null) return;
                m.overlayedSelectedUI = value;
                // Switching this on raises the current selection at once instead of waiting for
                // the next Select.
                if (value && IsLive(m.selectedUI)) m.selectedUI!.transform.SetAsLastSibling();
            }
        }

        // ---- registration and the selection stack --------------------------------------------------

        public void RegisterSelf<T>(T newMenu) where T : IUIMenu
        {
            if (prebakeCashedListUI.Contains(newMenu)) return;
            prebakeCashedListUI.Add(newMenu);
            // Outside play only the list grows; AwakeSingletone builds the tables from it later.
            if (!IsPlaying) return;
            cashedUIList.TryAdd(newMenu.Name, newMenu);
            cashedUIListTyped.TryAdd(newMenu.GetType(), newMenu);
            // Doubles the room with a minimum of one: 0 becomes 1, 3 becomes 6. Entries keep their
            // positions, so quenePivot stays valid.
            var grown = new IUIMenu?[Math.Max(1, selectQuene.Length * 2)];
            Array.Copy(selectQuene, grown, selectQuene.Length);
            selectQuene = grown;
        }

        /// <summary>Pops the selection stack; an empty stack gives no menu.</summary>
        public IUIMenu? Dequeue()
        {
            if (quenePivot <= 0) return null;
            quenePivot--;
            var entry = selectQuene[quenePivot];
            // Drops the reference so that the stack does not keep a popped menu in memory.
            selectQuene[quenePivot] = null;
            return entry;
        }

        void Enqueue(IUIMenu? menu)
        {
            // The stack grows when full rather than dropping a selection.
            if (quenePivot >= selectQuene.Length) Array.Resize(ref selectQuene, Math.Max(4, selectQuene.Length * 2));
            selectQuene[quenePivot++] = menu;
        }
    }
}

namespace Menus.Extentions
{
    public static class GUIExtentions
    {
        /// <summary>
        /// The receiver only makes the call read well: the lookup goes through the static
        /// GUIManager methods, here and in the two methods below.
        /// </summary>
        public static bool TryGetUI(this GUIManager Instance, string byName, out IUIMenu? result)
        {
            result = GUIManager.GetUI(byName);
            return result is not null;
        }

        /// <summary>
        /// Also false when the name is known but its menu is not a T.
        /// </summary>
        public static bool TryGetUI<T>(this GUIManager Instacne, string byName, out T? result) where T : class
        {
            result = GUIManager.GetUI(byName) as T;
            return result is not null && (result is not SceneObject so || so.IsAlive());
        }

        public static bool TryGetByType<T>(this GUIManager Instance, out T? menu) where T : class
        {
            menu = GUIManager.GetUI<T>();
            return menu is not null && (menu is not SceneObject so || so.IsAlive());
        }
    }

    public static class UIExtentions
    {
        public static void Open(this IUIMenu menu, bool select) => GUIManager.Open(menu, select);
        public static void Open(this IUIMenu menu) => GUIManager.Open(menu, false);
        public static bool Close(this IUIMenu menu) => GUIManager.Close(menu);
        /// <summary>
        /// Does not open the menu: an inactive one is ignored by Select.
        /// </summary>
        public static void Focus(this IUIMenu menu) => GUIManager.Select(menu);
        public static T? As<T>(this IUIMenu menu) where T : class => menu as T;
    }
}
