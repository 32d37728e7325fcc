using System.Globalization;
using Junction.Game.Config;
using Junction.Game.Core;

namespace Junction.Game.Nicknames;

/// <summary>Hands out nicknames of the DataInstaller without repeats, and random flag sprite tags.</summary>
public sealed class NickManager : Singleton<NickManager>
{
    public const int FlagCount = 20;

    // Designer-set: the scene builder fills it before the node joins the scene.
    public DataInstaller? dataInstaller;

    List<string> freeNicks = new();

    public int FreeCount => freeNicks.Count;

    protected override void AwakeSingletone()
    {
        if (dataInstaller is null)
        {
            Host.Log.Error("NickManager: no DataInstaller is set; the built-in nicknames are used", this);
            dataInstaller = new DataInstaller();
        }
        freeNicks = new List<string>(dataInstaller.Nicknames);
    }

    /// <summary>A nickname not handed out before in this manager's life.</summary>
    public string PullRandomNick()
    {
        if (freeNicks.Count == 0)
        {
            // More labels than names: better a repeat than a crash.
            freeNicks = new List<string>(dataInstaller?.Nicknames ?? []);
            if (freeNicks.Count == 0) return string.Empty;
            Host.Log.Info("NickManager: every nickname is in use; names start repeating", this);
        }
        var (index, nick) = freeNicks.GetRandom();
        freeNicks.RemoveAt(index);
        return nick;
    }

    /// <summary>An inline sprite tag for one of the flags of the labels' sprite sheet.</summary>
    public string GetRandomFlag() =>
        string.Format(CultureInfo.InvariantCulture, "<sprite={0}>", Host.Random.Range(0, FlagCount));
}
