using Junction.Engine.Scene;
using R3;

namespace Junction.Game.Core;

/// <summary>Called once per process, in the first launcher pass.</summary>
public interface ILauncherGlobalAwake
{
    void AwakeGlobal();
}

/// <summary>Called in every launcher pass, that is each time a launcher initialises.</summary>
public interface ILauncherAwake
{
    void AwakeLauncher();
}

/// <summary>Called from the launcher's start hook.</summary>
public interface ILauncherStart
{
    void StartLauncher();
}

/// <summary>
/// Runs start-up passes on designer-listed components in a fixed order: global awakes (first pass of
/// the process only), launcher awakes, then launcher starts on start.
/// </summary>
public sealed class LauncherManager : Singleton<LauncherManager>
{
    public List<SceneComponent> globalAwakes = new();
    public List<SceneComponent> awakes = new();
    public List<SceneComponent> starts = new();

    readonly List<ILauncherGlobalAwake> iGlobalAwakes = new();
    readonly List<ILauncherAwake> iAwakes = new();
    readonly List<ILauncherStart> iStarts = new();

    static bool inited;
    // Kept apart from `inited`: a second pass within the first two frames must not repeat the global awakes.
    static bool globalAwakesDone;

    public static bool IsAppLaunching => !inited;

    protected override void AwakeSingletone()
    {
        Collect(globalAwakes, iGlobalAwakes, nameof(globalAwakes));
        Collect(awakes, iAwakes, nameof(awakes));
        Collect(starts, iStarts, nameof(starts));

        if (!inited && !globalAwakesDone)
        {
            globalAwakesDone = true;
            for (int i = 0; i < iGlobalAwakes.Count; i++) iGlobalAwakes[i].AwakeGlobal();
        }
        for (int i = 0; i < iAwakes.Count; i++) iAwakes[i].AwakeLauncher();

        Host.Timers.AfterFrames(2).Subscribe(_ => inited = true);
    }

    protected override void Start()
    {
        for (int i = 0; i < iStarts.Count; i++) iStarts[i].StartLauncher();
    }

    void Collect<TInterface>(List<SceneComponent> source, List<TInterface> target, string listName) where TInterface : class
    {
        foreach (var entry in source)
        {
            if (entry is TInterface typed) target.Add(typed);
            else
                Host.Log.Error(entry is null
                    ? $"LauncherManager: an empty entry in {listName} is skipped"
                    : $"LauncherManager: {entry} in {listName} does not implement {typeof(TInterface).Name} and is skipped", this);
        }
    }

    /// <summary>Back to the state of a fresh process (tests run many "processes" in one).</summary>
    internal static void ResetProcessState()
    {
        inited = false;
        globalAwakesDone = false;
    }
}
