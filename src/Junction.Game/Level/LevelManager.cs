using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Junction.Game.Level;

/// <summary>Chooses and creates the level from the stored progress, and ends it.</summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    public readonly PrefsValue<int> CurrentLevel = new("CurrentLevel", 0);
    public readonly PrefsValue<int> RandomLevel = new("RandomLevel", 0);
    internal Template[] levels = Array.Empty<Template>();

    public int LevelCount => levels.Length;
    /// <summary>The level number the player sees: the stored level plus one (beyond the int range at the top).</summary>
    public long ShownLevel => (long)CurrentLevel.Value + 1;
    public int PlayedTemplateIndex { get; private set; } = -1;
    public SceneNode? CurrentLevelNode { get; private set; }

    protected override void Start()
    {
        if (levels.Length == 0)
        {
            Host.Log.Error("LevelManager has no level templates", this);
            return;
        }
        int current = CurrentLevel.Value;
        int index = current < levels.Length ? current : RandomLevel.Value;
        // The game never stores such values, but a hand-edited save must not stop the game.
        if (index < 0 || index >= levels.Length)
        {
            Host.Log.Error($"Stored level index {index} is outside the {levels.Length} level templates; playing template 0", this);
            index = 0;
        }
        PlayedTemplateIndex = index;
        CurrentLevelNode = Host.Instantiate(levels[index]);
    }

    public void EndLevel(EndGameStatus status)
    {
        EventManager.OnEndGame.Invoke(status);
        SwitchFogOff();
        // Progress never goes backwards: at the top it stays there.
        if (status.win && CurrentLevel.Value < int.MaxValue)
        {
            CurrentLevel.Value = CurrentLevel.Value + 1;
            if (CurrentLevel.Value >= levels.Length) ShuffleNext();
        }
    }

    /// <summary>
    /// Past the last template the designer may ask for variety: the next level is a random template
    /// other than the one just played. "stored" (the default) leaves "RandomLevel" as it is.
    /// </summary>
    void ShuffleNext()
    {
        var data = GameManager.Instance?.DataInstaller;
        if (data?.AfterLastLevel != Config.DataInstaller.AfterLastShuffle || levels.Length < 2) return;
        int played = Math.Max(0, PlayedTemplateIndex);
        int pick = Host.Random.Range(0, levels.Length - 1);
        if (pick >= played) pick++;
        RandomLevel.Value = pick;
    }

    void SwitchFogOff() => RenderSettings.Of(Host).Fog = false;
}
