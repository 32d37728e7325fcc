using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.UI.Screens;

namespace Menus
{
    /// <summary>Shown before the level starts; a tap on it starts the drive.</summary>
    public sealed class StartGameMenu : UIMenu { }

    /// <summary>Shown while the level runs.</summary>
    public sealed class GameplayMenu : UIMenu { }

    /// <summary>Shown on a win, with a congratulation picked at random each time it opens.</summary>
    public sealed class EndGameWinMenu : UIMenu
    {
        public const string TextKeyPrefix = "ui.win";

        internal UIText? randomizeText;
        /// <summary>The keys ui.win0 .. ui.win(textCount - 2) are drawn from.</summary>
        internal int textCount = 3;
        internal bool randomize = true;

        /// <summary>The key shown last, or null before the first draw.</summary>
        public string? ShownKey { get; private set; }

        protected override void OnEnable()
        {
            if (!randomize) return;
            int n = Host.Random.Range(0, textCount - 1);
            ShownKey = TextKeyPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (randomizeText.IsAlive()) randomizeText.Text = ShownKey.Localize();
        }
    }

    /// <summary>Shown on a loss; the way on starts the level over.</summary>
    public sealed class EndGameLoseMenu : UIMenu
    {
        public void NextClick() => Host.LoadScene(0);
    }

    /// <summary>A second-chance offer with a countdown; restarts the countdown whenever it is shown.</summary>
    public sealed class ReviveMenu : UIMenu
    {
        internal ReviveTimer? reviveTimer;

        protected override void OnEnable()
        {
            if (reviveTimer.IsAlive()) reviveTimer.RestartTimer();
        }
    }
}
