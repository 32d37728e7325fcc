using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Support;

/// <summary>A component that writes every hook it receives into a shared journal as "name.hook".</summary>
public class Probe : SceneComponent
{
    public Probe(List<string> journal, string label)
    {
        Journal = journal;
        Label = label;
    }

    public List<string> Journal { get; }
    public string Label { get; }
    public Action<Probe, string>? OnHook { get; set; }

    void Note(string hook)
    {
        Journal.Add($"{Label}.{hook}");
        OnHook?.Invoke(this, hook);
    }

    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void Start() => Note("start");
    protected override void FixedUpdate() => Note("fixed");
    protected override void Update() => Note("update");
    protected override void LateUpdate() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}

/// <summary>Runs an action in its update hook.</summary>
public sealed class OnUpdate : SceneComponent
{
    public Action? Action { get; set; }
    protected override void Update() => Action?.Invoke();
}

/// <summary>A plain marker component for searches.</summary>
public sealed class Marker : SceneComponent
{
    public string Id { get; set; } = "";
}

public static class Journals
{
    /// <summary>The entries of <paramref name="journal"/> that belong to <paramref name="label"/>.</summary>
    public static List<string> Of(this List<string> journal, string label) =>
        journal.Where(e => e.StartsWith(label + ".", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToList();
}
