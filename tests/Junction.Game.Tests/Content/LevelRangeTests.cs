/*
 * Changes one value at a time in the shipped level and checks that the loader refuses it under its
 * field's name. With edits a fresh JSON tree at a dotted path, and Check turns the tree back into
 * text, parses it and, if that worked, validates it, returning the problems of both steps. The
 * limits guard against endless loops, huge object counts and infinite numbers before LevelBuilder
 * gets to see the level.
 */
using System.Text.Json.Nodes;
using Junction.Content.Builders;
using Junction.Content.Levels;
using Junction.Content.Play;

namespace Junction.Game.Tests.Content;

/// <summary>Nulls in lists and values that would freeze the game or eat its memory are refused by name.</summary>
public class LevelRangeTests
{
    /// <summary>
    /// The file is parsed anew on each call, so a test may change its tree without touching another
    /// test's.
    /// </summary>
    static JsonNode Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(GameBoot.DefaultContentRoot, "levels", "maple_street.json")))!;

    static List<string> Check(JsonNode level)
    {
        var problems = new List<string>();
        var parsed = LevelLoader.ParseText(level.ToJsonString(), "levels/odd.json", problems);
        if (parsed is not null) problems.AddRange(LevelLoader.Validate(parsed));
        return problems;
    }

    // Sets the value at a dotted path ("traffic.0.cars.1") to JSON text.
    static JsonNode With(string path, string json)
    {
        var root = Shipped();
        var parts = path.Split('.');
        JsonNode parent = root;
        // Walks all parts but the last: a number is a list index, anything else a property name.
        // For "traffic.0.cars.1" the parent ends up as the cars list of the first stream, and
        // index 1 is then replaced.
        foreach (var part in parts[..^1]) parent = int.TryParse(part, out int i) ? parent[i]! : parent[part]!;
        // Parsing the text "null" gives a C# null, which the assignments below store as a JSON
        // null.
        var value = JsonNode.Parse(json);
        if (int.TryParse(parts[^1], out int index)) parent.AsArray()[index] = value;
        else parent.AsObject()[parts[^1]] = value;
        return root;
    }

    [Fact]
    public void The_shipped_level_passes_and_builds() // the control case
    {
        // An empty result here means that a problem in the other tests comes from their own
        // change.
        Assert.Empty(Check(Shipped()));
    }

    [Theory]
    [InlineData("roads.0", "roads[0]")]
    [InlineData("traffic.1", "traffic[1]")]
    [InlineData("traffic.0.cars.0", "traffic[0].cars[0]")]
    [InlineData("traffic.0.spawnPoints.0", "traffic[0].spawnPoints[0]")]
    [InlineData("lights.lights.0", "lights.lights[0]")]
    [InlineData("rows.2", "rows[2]")]
    [InlineData("waypoints.1", "waypoints[1]")]
    [InlineData("pedestrian.path.0", "pedestrian.path[0]")]
    [InlineData("rows.0.colors.1", "rows[0].colors[1]")]
    public void A_null_entry_in_a_list_is_a_problem_with_its_field(string path, string field)
    {
        var problems = Check(With(path, "null"));
        Assert.Contains(problems, p => p.Contains($"field '{field}'"));
    }

    [Fact]
    public void A_null_scenery_entry_is_a_problem_too()
    {
        var level = Shipped();
        // The first entry is valid, so the reported index 1 shows that the null itself is found
        // and not just the list refused.
        level["scenery"] = JsonNode.Parse("""[ { "kind": "box", "position": [0, 0, 0] }, null ]""");
        Assert.Equal(["field 'scenery[1]': expected an object { ... }, found null"], Check(level));
    }

    /// <summary>
    /// Some rows pass one limit to reach another: a road 20000 wide is within the coordinate range
    /// but is refused for the number of objects it places. The tree row from -90000 to 90000 with
    /// spacing 1 asks for about 180,000 trees. 1e39 exceeds the largest float, about 3.4e38, and so
    /// becomes infinity. Near 3e8 neighbouring floats are 32 apart, so adding a spacing of 1 would
    /// not move a position at all.
    /// </summary>
    [Theory]
    // counts and generated objects
    [InlineData("traffic.0.startCars", "1000000", "traffic[0].startCars': expected 0 to 100")]
    [InlineData("rows.0", """{ "kind": "tree", "x": 0, "fromZ": -90000, "toZ": 90000, "spacing": 1 }""", "rows[0]': the level places ")]
    [InlineData("roads.1.to", "[90000, 0, 45.1]", "roads[1]': the level places")]
    [InlineData("roads.3.width", "1e30", "roads[3].width': expected a coordinate from -100000 to 100000")]
    [InlineData("roads.3.width", "20000", "roads[3]': the level places")]
    [InlineData("player.position", "[-1e8, 0, 0]", "player.position': expected numbers from -100000 to 100000")]
    // spans beyond the float range, or too far out for a spacing to move a float
    [InlineData("rows.0.toZ", "1e39", "rows[0].toZ': expected a finite number")]
    [InlineData("rows.0.fromZ", "-1e39", "rows[0].fromZ': expected a finite number")]
    [InlineData("rows.0", """{ "kind": "tree", "x": 0, "fromZ": 3e8, "toZ": 3.0001e8, "spacing": 1 }""", "rows[0].fromZ': expected a coordinate from -100000 to 100000")]
    [InlineData("rows.0.spacing", "1e39", "rows[0].spacing': expected a finite number")]
    // periods
    [InlineData("lights.changeTime", "1e-30", "lights.changeTime': expected a period of at least 0.02 seconds")]
    [InlineData("traffic.1.minPeriod", "0.001", "traffic[1].minPeriod': expected a period of at least 0.02 seconds")]
    [InlineData("traffic.1.maxPeriod", "1e39", "traffic[1].maxPeriod': expected a finite number")]
    // other numbers read as infinity
    [InlineData("traffic.0.speed", "1e39", "traffic[0].speed': expected a finite number")]
    [InlineData("firstObstacle.yaw", "-1e39", "firstObstacle.yaw': expected a finite number")]
    [InlineData("look.fogEnd", "1e39", "look.fogEnd': expected a finite number")]
    // a stream needs a direction (found by the fuzzer: a zero one crashed the physics)
    [InlineData("traffic.0.direction", "[0, 0, 0]", "traffic[0].direction': expected a direction")]
    // sizes
    [InlineData("traffic.0.lightZone.size", "[1, -1.5, 3]", "traffic[0].lightZone.size': expected sizes of 0 or more")]
    [InlineData("rows.0.maxSize", "[12, -18, 11]", "rows[0].maxSize': expected sizes of 0 or more")]
    public void Values_that_would_freeze_or_flood_the_level_are_out_of_range(string path, string json, string expected)
    {
        var problems = Check(With(path, json));
        // The expected text starts inside the quotes, so it checks the field's full path and the
        // message together.
        Assert.Contains(problems, p => p.Contains("field '" + expected));
    }

    [Fact]
    public void A_long_list_is_refused_before_it_is_walked()
    {
        var level = Shipped();
        // The entries are valid points and just one too many, so the length is the only possible
        // fault. The exact comparison below also rules out problems for single entries.
        level["pedestrian"]!["path"] = new JsonArray(Enumerable.Range(0, LevelLoader.MaxListItems + 1).Select(_ => (JsonNode)new JsonArray(0, 0, 0)).ToArray());
        Assert.Equal([$"field 'pedestrian.path': expected at most {LevelLoader.MaxListItems} entries, found {LevelLoader.MaxListItems + 1}"], Check(level));
    }

    [Fact]
    public void The_largest_level_in_range_still_builds()
    {
        // From 0 to 4000 with spacing 1 makes about 4,000 lamps, a large count that must still
        // pass. Together with the maximum of start cars it guards against limits that are set too
        // tight.
        var level = With("rows.0", """{ "kind": "lamp", "x": 0, "fromZ": 0, "toZ": 4000, "spacing": 1 }""");
        level["traffic"]![0]!["startCars"] = LevelLoader.MaxStartCars;
        Assert.Empty(Check(level));
        // Check returns only problems, so the level is parsed again to get an object to build.
        var parsed = LevelLoader.ParseText(level.ToJsonString(), "levels/big.json", new List<string>())!;
        var node = LevelBuilder.BuildNode(parsed);
        Assert.NotNull(node);
    }
}
