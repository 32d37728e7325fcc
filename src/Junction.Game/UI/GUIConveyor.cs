/*
 * Runs a queue of menus through GUIManager and keeps track of the one on show. StartConveyor has
 * to come first; AddMenu then queues menus and opens one at once if none is current. Later steps
 * usually come from GUIManager's close event, which OnMenuClosed turns into an advance, and
 * MoveConveyor can also be called directly. When nothing is left to show, the callback runs and
 * the conveyor stops.
 */
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Menus
{
    /// <summary>
    /// Shows menus one after another: each time the menu on show closes, the next in line opens; when the
    /// line runs empty the conveyor stops and calls back.
    /// </summary>
    public sealed class GUIConveyor : Singleton<GUIConveyor>
    {
        public const string AddWhileStopped = "You tried to add menu in conveyor, but it didn't start";
        public const string MoveWhileStopped = "You tried to conveyor, but it didn't start";

        readonly Queue<IUIMenu?> conveyor = new();
        IUIMenu? currentMenu;
        Action? onConveyorEnd;
        bool isStarted;
        readonly Action<IUIMenu> _onClose;
        GUIManager? _subscribed;

        public GUIConveyor() { _onClose = OnMenuClosed; }

        public bool IsStarted => isStarted;
        public IUIMenu? CurrentMenu => currentMenu;
        public int Waiting => conveyor.Count;

        protected override void OnEnable()
        {
            _subscribed = GUIManager.Instance;
            if (_subscribed is not null) GUIManager.OnCloseMenuHandler += _onClose;
        }

        protected override void OnDisable()
        {
            // The event's accessors go through GUIManager.Instance, so a destroyed manager is left
            // alone.
            if (_subscribed.IsAlive()) GUIManager.OnCloseMenuHandler -= _onClose;
            _subscribed = null;
        }

        public GUIConveyor StartConveyor(Action onConveyorEnd)
        {
            this.onConveyorEnd = onConveyorEnd;
            conveyor.Clear();
            isStarted = true;
            return this;
        }

        public GUIConveyor AddMenu<T>() where T : class
        {
            if (!isStarted)
            {
                Host.Log.Error(AddWhileStopped, this);
                return this;
            }
            conveyor.Enqueue(GUIManager.GetUI<T>() as IUIMenu);
            // With a menu on show the new one just waits for its turn.
            if (currentMenu is null) MoveConveyor(true);
            return this;
        }

        public void MoveConveyor(bool closeCurrent)
        {
            if (!isStarted)
            {
                Host.Log.Error(MoveWhileStopped, this);
                return;
            }
            if (closeCurrent && currentMenu is { } closing)
            {
                // Close runs the close handlers before it returns, so OnMenuClosed may already
                // have opened the next menu. If the menu was inactive, no handler runs and the
                // advance happens below.
                GUIManager.Close(closing);
                // The close handler may have advanced the line already: one advance per call is enough.
                if (!isStarted || !ReferenceEquals(currentMenu, closing)) return;
            }
            if (conveyor.TryDequeue(out var next) && next is not null)
            {
                currentMenu = next;
                GUIManager.Open(next, false);
                return;
            }
            onConveyorEnd?.Invoke();
            currentMenu = null;
            isStarted = false;
        }

        /// <summary>
        /// Leaves the menu on show open and skips the callback; waiting entries stay until
        /// StartConveyor clears them.
        /// </summary>
        public void ResetConveyor()
        {
            currentMenu = null;
            isStarted = false;
        }

        void OnMenuClosed(IUIMenu menu)
        {
            // Passes false because this menu is closed already.
            if (currentMenu is not null && ReferenceEquals(menu, currentMenu)) MoveConveyor(false);
        }
    }
}
