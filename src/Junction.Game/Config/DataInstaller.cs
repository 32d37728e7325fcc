namespace Junction.Game.Config;

/// <summary>Feature flags and the built-in nickname list.</summary>
public sealed class DataInstaller
{
    public const string FileName = "DataInstaller.json";

    /// <summary>Shows the on-screen log console on start.</summary>
    public bool DebugMode;
    public bool EnableAds;
    public bool TapControl;
    public bool JoystickControl;
    public bool ShowJoystick;
    public bool SwipeControl;
    /// <summary>Coins paid when the next-level panel opens after a win.</summary>
    public int WinReward;
    /// <summary>What the double reward adds.</summary>
    public int DoubleRewardCoins;
    /// <summary>Coins each level of either upgrade adds to the win reward.</summary>
    public int RewardPerUpgradeLevel;
    /// <summary>Which template follows the last one: <see cref="AfterLastStored"/> or <see cref="AfterLastShuffle"/>.</summary>
    public string AfterLastLevel = AfterLastStored;

    public const string AfterLastStored = "stored";
    public const string AfterLastShuffle = "shuffle";

    /// <summary>Names handed out to labels that stand for other players.</summary>
    public string[] Nicknames = BuiltInNicknames.ToArray();

    /// <summary>The 107 names a fresh asset carries, in their fixed order.</summary>
    public static IReadOnlyList<string> BuiltInNicknames { get; } = Array.AsReadOnly(new[]
    {
        "TurboMole",
        "RedLantern",
        "Axle99",
        "NightOwlRacer",
        "Gearhead",
        "PixelDrift",
        "MintyFox",
        "Kolya77",
        "SkidMark",
        "LaneHopper",
        "Blinker",
        "ZebraCross",
        "Vroomster",
        "QuietStorm",
        "Bumper22",
        "Hatchback",
        "RustyBolt",
        "Sunroof",
        "OctaneKid",
        "Crumble",
        "Wheelie",
        "GreenWave",
        "SlowPoke",
        "Dashboard",
        "Noodle42",
        "CaptainBrake",
        "Roadrunner8",
        "Clutchy",
        "Piston",
        "Foggy",
        "MapleSyrup",
        "TinCan",
        "Jetstream",
        "Zoomba",
        "Honkers",
        "Loopy",
        "Cobalt",
        "Sprocket",
        "Ignition",
        "Marlin5",
        "DriftKing",
        "Tofu",
        "Pothole",
        "Zigzag",
        "Kestrel",
        "Overtake",
        "Yellowcab",
        "Lugnut",
        "Carburetor",
        "Spinout",
        "Velvet",
        "Taillight",
        "Minivan3",
        "Rocket Raccoon",
        "Big Wheel",
        "Lazy Sunday",
        "Nitro_Ninja",
        "Road_Warden",
        "Mud_Flap",
        "Turbo-Tina",
        "Night-Shift",
        "Fast-Eddie",
        "Racer#1",
        "Pilot#7",
        "Nova#42",
        "Hubcap",
        "Crossroad",
        "Pedalist",
        "Bolt88",
        "Cruiser",
        "Speedbump",
        "Pixelpusher",
        "Ragtop",
        "Snowplow",
        "Whizz",
        "Tarmac",
        "Kilometer",
        "Sidecar",
        "Vanguard",
        "Boomerang",
        "Jalopy",
        "Skyline9",
        "Mirage",
        "Ferro",
        "Gravel",
        "Scooter",
        "Roundabout",
        "Drizzle",
        "Tangerine",
        "Waffle",
        "Glider",
        "Moped",
        "Axolotl",
        "Bandit",
        "Parallax",
        "Cinder",
        "Quokka",
        "Dynamo",
        "Frostbite",
        "Comet",
        "Paprika",
        "Tornado",
        "Lentil",
        "Muffler",
        "Zephyr",
        "Kart",
        "Blitz",
    });
}
