using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Game.Nicknames;

/// <summary>Fills a label with a random flag followed by a random nickname.</summary>
public sealed class NickSetter : SceneComponent
{
    // Designer-set; the node's own label when left empty.
    public UIText? nickText;

    string nick = "";
    string flag = "";

    public string Nick
    {
        get => nick;
        set
        {
            nick = value;
            Render();
        }
    }

    public string Flag
    {
        get => flag;
        set
        {
            flag = value;
            Render();
        }
    }

    protected override void Start()
    {
        nickText ??= GetComponent<UIText>();
        if (nickText is null) Host.Log.Error("NickSetter: no label to fill", this);
        var manager = NickManager.Instance;
        if (manager is null) return;
        flag = manager.GetRandomFlag();
        Nick = manager.PullRandomNick();
    }

    void Render()
    {
        if (nickText is not null) nickText.Text = flag + nick;
    }
}
