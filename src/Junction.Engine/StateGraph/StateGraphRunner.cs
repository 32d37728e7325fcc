using Junction.Engine.Scene;

namespace Junction.Engine.StateGraph;

/// <summary>Listeners of one event of a graph state, called in the order they were added.</summary>
public sealed class GraphEvent
{
    readonly List<Action> _listeners = new(2);

    public int Count => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    internal void Invoke(StateGraphRunner runner, GraphState state)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i]();
            // A listener that took a transition ends this state's turn.
            if (runner.Current != state) return;
        }
    }
}

/// <summary>A state of a running graph with its three events.</summary>
public sealed class GraphState
{
    internal GraphState(string name) { Name = name; }

    public string Name { get; }
    /// <summary>Raised when the graph enters the state.</summary>
    public GraphEvent Entered { get; } = new();
    /// <summary>Raised every frame while the state is current.</summary>
    public GraphEvent Updated { get; } = new();
    /// <summary>Raised when the graph leaves the state.</summary>
    public GraphEvent Left { get; } = new();
}

/// <summary>
/// Runs a <see cref="StateGraphAsset"/> on its node: enters the initial state on start, raises the current
/// state's update event every frame and takes transitions asked for by name. A transition can only be
/// taken along an arrow of the graph, and not while a state is being entered or left (a request made
/// then fails; ask again on the next update).
/// </summary>
public sealed class StateGraphRunner : SceneComponent
{
    readonly Dictionary<string, GraphState> _states = new(StringComparer.Ordinal);
    StateGraphAsset? _graph;
    bool _switching;

    /// <summary>The graph to run; set it before the node first becomes active.</summary>
    public StateGraphAsset? Graph
    {
        get => _graph;
        set
        {
            if (Current is not null) throw new InvalidOperationException("The graph of a running state machine cannot be swapped.");
            _graph = value;
            _states.Clear();
        }
    }

    internal GraphState? Current { get; private set; }

    /// <summary>The current state's name; null before the graph has started.</summary>
    public string? CurrentStateName => Current?.Name;

    /// <summary>The graph state named <paramref name="name"/>, or null when the graph has none.</summary>
    public GraphState? GetState(string name)
    {
        if (_graph is null || !_graph.HasState(name)) return null;
        if (!_states.TryGetValue(name, out var s)) _states[name] = s = new GraphState(name);
        return s;
    }

    /// <summary>Takes the transition from the current state to <paramref name="stateName"/>; false when there is none now.</summary>
    public bool TriggerState(string stateName)
    {
        if (_switching || Current is null || _graph is null) return false;
        if (!_graph.HasTransition(Current.Name, stateName)) return false;
        var next = GetState(stateName)!;
        _switching = true;
        try
        {
            var from = Current;
            from.Left.Invoke(this, from);
            Current = next;
            next.Entered.Invoke(this, next);
        }
        finally { _switching = false; }
        return true;
    }

    protected override void Start()
    {
        if (Current is not null || _graph?.Initial is not { } initial) return;
        var s = GetState(initial)!;
        _switching = true;
        try
        {
            Current = s;
            s.Entered.Invoke(this, s);
        }
        finally { _switching = false; }
    }

    protected override void Update()
    {
        var s = Current;
        if (s is not null) s.Updated.Invoke(this, s);
    }
}
