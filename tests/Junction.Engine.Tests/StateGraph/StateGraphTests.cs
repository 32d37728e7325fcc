using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.StateGraph;

namespace Junction.Engine.Tests.StateGraph;

public class StateGraphTests
{
    const string Graph = """
        { "initial": "B", "states": ["A", "B", "C"],
          "transitions": [ { "from": "B", "to": "A" }, { "from": "A", "to": "C" } ] }
        """;

    [Theory]
    [InlineData("{ \"states\": [\"A\"], \"initial\": \"Z\" }", "g.json: \"initial\": expected one of the listed states; the first state is used")]
    [InlineData("{ \"states\": [\"A\", \"A\"] }", "g.json: \"states\"[1]: the state 'A' is listed twice")]
    [InlineData("{ \"states\": [\"A\"], \"transitions\": [ { \"from\": \"A\", \"to\": \"Q\" } ] }", "g.json: \"transitions\"[0]: \"to\" names the state 'Q', which the graph does not list")]
    [InlineData("{ \"states\": [\"A\"], \"transitions\": [ { \"from\": \"A\" } ] }", "g.json: \"transitions\"[0]: expected \"from\" and \"to\" state names")]
    [InlineData("{ \"transitions\": [] }", "g.json: \"states\": expected a list of state names")]
    [InlineData("[1]", "g.json: expected an object with \"states\", \"initial\" and \"transitions\"")]
    [InlineData("{ \"states\": [\"A\" ", "g.json: line 1: not valid JSON")]
    public void Faulty_graphs_are_reported_by_file_and_field_and_keep_what_is_valid(string json, string problem)
    {
        var problems = new List<string>();
        var g = StateGraphAsset.Parse(json, "g.json", problems);
        Assert.Single(problems);
        Assert.StartsWith(problem, problems[0]);
        Assert.Empty(g.Transitions);
        if (g.States.Count > 0) Assert.Equal("A", g.Initial);
    }

    [Fact]
    public void The_runner_enters_the_initial_state_takes_only_drawn_transitions_and_refuses_them_while_entering()
    {
        var problems = new List<string>();
        var asset = StateGraphAsset.Parse(Graph, "g.json", problems);
        Assert.Empty(problems);
        using var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        var node = new SceneNode("Bot");
        var runner = node.AddComponent(new StateGraphRunner { Graph = asset });
        var log = new List<string>();
        bool? triggeredOnEnter = null;
        foreach (var name in asset.States)
        {
            var s = runner.GetState(name)!;
            s.Entered.AddListener(() => log.Add("enter " + name));
            s.Updated.AddListener(() => log.Add("update " + name));
            s.Left.AddListener(() => log.Add("exit " + name));
        }
        runner.GetState("A")!.Entered.AddListener(() => triggeredOnEnter = runner.TriggerState("C"));
        Assert.Null(runner.GetState("Nope"));
        host.Add(node);
        Assert.Null(runner.CurrentStateName);
        host.Step(1 / 60f);
        Assert.Equal("B", runner.CurrentStateName);

        Assert.False(runner.TriggerState("C"));      // no arrow B -> C
        Assert.False(runner.TriggerState("B"));      // no arrow B -> B
        Assert.True(runner.TriggerState("A"));
        Assert.False(triggeredOnEnter);
        Assert.Equal("A", runner.CurrentStateName);
        host.Step(1 / 60f);
        Assert.True(runner.TriggerState("C"));
        Assert.Equal(new[] { "enter B", "update B", "exit B", "enter A", "update A", "exit A", "enter C" }, log);
    }
}
