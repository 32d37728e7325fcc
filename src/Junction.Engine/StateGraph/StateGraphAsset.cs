using System.Text.Json;

namespace Junction.Engine.StateGraph;

/// <summary>One arrow of a state graph: from one named state to another.</summary>
public readonly record struct GraphTransition(string From, string To);

/// <summary>
/// A designer-drawn state graph as data: its states by name, the state it starts in and the transitions
/// between them. Written as JSON:
/// <code>{ "initial": "IdleState", "states": ["IdleState", "SelectState"],
///   "transitions": [ { "from": "IdleState", "to": "SelectState" } ] }</code>
/// </summary>
public sealed class StateGraphAsset
{
    readonly List<string> _states;
    readonly HashSet<(string, string)> _arrows;

    public StateGraphAsset(string name, IEnumerable<string> states, string? initial, IEnumerable<GraphTransition> transitions)
    {
        Name = name;
        _states = states.Distinct(StringComparer.Ordinal).ToList();
        Initial = initial is not null && _states.Contains(initial) ? initial : _states.FirstOrDefault();
        Transitions = transitions.Where(t => _states.Contains(t.From) && _states.Contains(t.To)).Distinct().ToList();
        _arrows = new HashSet<(string, string)>(Transitions.Select(t => (t.From, t.To)));
    }

    public string Name { get; }
    public IReadOnlyList<string> States => _states;
    /// <summary>The state the graph starts in; null for a graph without states.</summary>
    public string? Initial { get; }
    public IReadOnlyList<GraphTransition> Transitions { get; }

    public bool HasState(string name) => _states.Contains(name);
    public bool HasTransition(string from, string to) => _arrows.Contains((from, to));

    /// <summary>
    /// Reads a graph from JSON text. Every fault is added to <paramref name="problems"/> naming the file and
    /// the field; what is valid is kept (a transition to an unknown state is dropped, a missing initial
    /// state becomes the first state).
    /// </summary>
    public static StateGraphAsset Parse(string json, string file, List<string> problems)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var states = new List<string>();
        var transitions = new List<GraphTransition>();
        string? initial = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add($"{file}: line {(e.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(e.Message)})");
            return new StateGraphAsset(name, states, null, transitions);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{file}: expected an object with \"states\", \"initial\" and \"transitions\"");
                return new StateGraphAsset(name, states, null, transitions);
            }
            if (!root.TryGetProperty("states", out var st) || st.ValueKind != JsonValueKind.Array)
                problems.Add($"{file}: \"states\": expected a list of state names");
            else
            {
                int i = 0;
                foreach (var s in st.EnumerateArray())
                {
                    if (s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } n)
                    {
                        if (states.Contains(n)) problems.Add($"{file}: \"states\"[{i}]: the state '{n}' is listed twice");
                        else states.Add(n);
                    }
                    else problems.Add($"{file}: \"states\"[{i}]: expected a state name");
                    i++;
                }
            }
            if (root.TryGetProperty("initial", out var ini))
            {
                if (ini.ValueKind == JsonValueKind.String && ini.GetString() is { } s && states.Contains(s)) initial = s;
                else problems.Add($"{file}: \"initial\": expected one of the listed states; the first state is used");
            }
            if (root.TryGetProperty("transitions", out var tr))
            {
                if (tr.ValueKind != JsonValueKind.Array) problems.Add($"{file}: \"transitions\": expected a list of {{ \"from\", \"to\" }} pairs");
                else
                {
                    int i = 0;
                    foreach (var t in tr.EnumerateArray())
                    {
                        string? from = Field(t, "from"), to = Field(t, "to");
                        string where = $"{file}: \"transitions\"[{i}]";
                        if (from is null || to is null) problems.Add($"{where}: expected \"from\" and \"to\" state names");
                        else if (!states.Contains(from)) problems.Add($"{where}: \"from\" names the state '{from}', which the graph does not list");
                        else if (!states.Contains(to)) problems.Add($"{where}: \"to\" names the state '{to}', which the graph does not list");
                        else transitions.Add(new GraphTransition(from, to));
                        i++;
                    }
                }
            }
        }
        return new StateGraphAsset(name, states, initial, transitions);
    }

    /// <summary>Reads a graph file; a missing or unreadable file gives an empty graph and a problem.</summary>
    public static StateGraphAsset Load(string path, List<string> problems)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path}: the state graph could not be read ({e.Message})");
            return new StateGraphAsset(Path.GetFileNameWithoutExtension(path), Array.Empty<string>(), null, Array.Empty<GraphTransition>());
        }
        return Parse(text, path, problems);
    }

    static string? Field(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;

    static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }
}
