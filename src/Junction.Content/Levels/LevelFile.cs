using System.Text.Json.Serialization;

namespace Junction.Content.Levels;

// The data of one level template, as written in content/levels/*.json. Positions are world
// coordinates [x, y, z]; yaw is degrees about y (0 faces +z, 90 faces +x); colours are "#rrggbb".

public sealed class LevelList
{
    public List<string>? Levels { get; set; }
}

public sealed class LevelFile
{
    public string? Name { get; set; }
    public string? Pattern { get; set; }
    public LookData? Look { get; set; }
    public PlayerData? Player { get; set; }
    public List<float[]>? Waypoints { get; set; }
    public FirstObstacleData? FirstObstacle { get; set; }
    public CarData? CarCrush { get; set; }
    public SecondObstacleData? SecondObstacle { get; set; }
    public PedestrianData? Pedestrian { get; set; }
    public List<TrafficData>? Traffic { get; set; }
    public LightsData? Lights { get; set; }
    public List<RoadData>? Roads { get; set; }
    public List<PropData>? Scenery { get; set; }
    public List<RowData>? Rows { get; set; }
}

/// <summary>A row of props along z at one x: buildings or trees lining the road.</summary>
public sealed class RowData
{
    public string? Kind { get; set; }
    public float X { get; set; }
    public float FromZ { get; set; }
    public float ToZ { get; set; }
    public float Spacing { get; set; } = 12f;
    public float[]? MinSize { get; set; }
    public float[]? MaxSize { get; set; }
    public List<string>? Colors { get; set; }
}

public sealed class LookData
{
    public List<string>? Sky { get; set; }
    public string? Ground { get; set; }
    public string? Road { get; set; }
    public string? Marking { get; set; }
    public string? FogColor { get; set; }
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 220f;
    /// <summary>Night: cars drive with their lights on and the street lamps glow.</summary>
    public bool LightsOn { get; set; }
}

public sealed class CarData
{
    public float[]? Position { get; set; }
    public float Yaw { get; set; }
    public string? Kind { get; set; }
    public string? Color { get; set; }
}

public sealed class PlayerData
{
    public float[]? Position { get; set; }
    public string? Color { get; set; }
    /// <summary>Where the first obstacle ends up, relative to the player car (world axes).</summary>
    public float[]? CrashMarker { get; set; }
}

public sealed class FirstObstacleData
{
    public float[]? Position { get; set; }
    public float Yaw { get; set; }
    public string? Kind { get; set; }
    public string? Color { get; set; }
    public float[]? StartCrashPos { get; set; }
    public float CrashYaw { get; set; }
}

public sealed class SecondObstacleData
{
    public float[]? Position { get; set; }
    public float Yaw { get; set; }
    public string? Kind { get; set; }
    public string? Color { get; set; }
    public float[]? StartCrashPos { get; set; }
    /// <summary>Where the player car hits it, relative to the obstacle (world axes).</summary>
    public float[]? PlayerCrashOffset { get; set; }
}

public sealed class PedestrianData
{
    public List<float[]>? Path { get; set; }
    /// <summary>Where the pedestrian stands before walking.</summary>
    public float[]? Start { get; set; }
    public float Speed { get; set; } = 2.5f;
    public float FacingYaw { get; set; }
    public float Force { get; set; } = 1300f;
    /// <summary>Centre of the hit's push, relative to the pedestrian's start.</summary>
    public float[]? BoomOffset { get; set; }
    public string? Shirt { get; set; }
    public string? Trousers { get; set; }
    public string? Skin { get; set; }
}

public sealed class ZoneData
{
    public float[]? Center { get; set; }
    public float[]? Size { get; set; }
}

public sealed class TrafficData
{
    public List<float[]>? SpawnPoints { get; set; }
    public float[]? Direction { get; set; }
    public float ModelYaw { get; set; }
    public float MinPeriod { get; set; } = 2f;
    public float MaxPeriod { get; set; } = 4f;
    public int StartCars { get; set; }
    public float Speed { get; set; } = 5f;
    public List<CarStyle>? Cars { get; set; }
    public ZoneData? LightZone { get; set; }
    public ZoneData? DestroyZone { get; set; }
}

public sealed class CarStyle
{
    public string? Kind { get; set; }
    public string? Color { get; set; }
}

public sealed class LightsData
{
    public float ChangeTime { get; set; } = 5f;
    public float GreenDelay { get; set; } = 1f;
    public List<LightData>? Lights { get; set; }
}

public sealed class LightData
{
    public float[]? Position { get; set; }
    public float Yaw { get; set; }
    public int Stream { get; set; }
    public bool Working { get; set; } = true;
    /// <summary>With an arm the head hangs over the road and the pole stands this far to the driver's right.</summary>
    public float Arm { get; set; }
    /// <summary>The line the traffic this light holds stops at, painted across the lane.</summary>
    public StopLineData? StopLine { get; set; }
}

public sealed class StopLineData
{
    public float[]? Center { get; set; }
    /// <summary>Across the lane, along the light's own x.</summary>
    public float Length { get; set; } = 10f;
}

public sealed class RoadData
{
    public float[]? From { get; set; }
    public float[]? To { get; set; }
    public float Width { get; set; } = 12f;
    public bool Crossing { get; set; }
}

public sealed class PropData
{
    public string? Kind { get; set; }
    public float[]? Position { get; set; }
    public float[]? Size { get; set; }
    public float Yaw { get; set; }
    public string? Color { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(LevelList))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
