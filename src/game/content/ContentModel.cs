using System.Numerics;

namespace SirenCity.Game.Content;

// Authored data, as the content files hold it. Scenes build runtime components from these;
// nothing here changes while the game runs. Each property is one key of the file: the reader checks its
// type (and its [Between] range) as it reads, and ContentRules the rules that span several values, so a
// new key is a property here and, if it needs one, a rule there.

/// <summary>The props a level can place.</summary>
public enum PropKind { Cone, Barrel, Sign, Crate }

/// <summary>A point and a heading on the ground.</summary>
public sealed class PoseDef
{
    public Vector3 Position { get; set; }
    /// <summary>Heading in degrees about the up axis; 0 faces +z.</summary>
    [Between(-360, 360)]
    public float Yaw { get; set; }
}

public sealed class FinishDef
{
    public Vector3 Position { get; set; }
    [Between(0.1, 100)]
    public Vector3 Size { get; set; } = new(8, 4, 8);
    public bool RaceFinish { get; set; }
}

/// <summary>A car of the level driven along a route: a fleeing car to arrest, or a race opponent.</summary>
public sealed class AiCarDef
{
    public string Name { get; set; } = "";
    public PoseDef Spawn { get; set; } = new();
    public List<Vector3> Route { get; set; } = new();
    public bool Loop { get; set; } = true;
    [Between(1, 300)]
    public float SpeedLimitKmh { get; set; } = 60;
    /// <summary>A suspect with no health could never be arrested, and its level never end.</summary>
    [Between(1, 100_000)]
    public int Health { get; set; } = 100;
    public string Color { get; set; } = "#c0392b";
    /// <summary>
    /// A race rival's pace: it drives its car at the limit, at this share of the autopilot's own driving
    /// (0.9 takes about 1 / 0.9 of the autopilot's time on the route). Unset, the car keeps to its speed limit.
    /// </summary>
    [Between(0.1, 1)]
    public float? Pace { get; set; }
}

public sealed class ObjectiveDef
{
    public string? Instruction { get; set; }
    public FinishDef? Finish { get; set; }
    /// <summary>A fleeing car that counts as this objective once arrested.</summary>
    public AiCarDef? Target { get; set; }
    /// <summary>The tutorial counts as this objective once its last message is dismissed.</summary>
    public bool Tutorial { get; set; }
}

public sealed class RewardDef
{
    public RewardTypes Type { get; set; } = RewardTypes.Coins;
    [Between(0, 1_000_000)]
    public int Amount { get; set; }
}

public sealed class RewardBandDef
{
    /// <summary>Share of the clock left, in percent.</summary>
    [Between(0, 100)]
    public int MinTime { get; set; }
    [Between(0, 100)]
    public int MaxTime { get; set; }
    public List<RewardDef> Rewards { get; set; } = new();
}

public sealed class PenaltyZoneDef
{
    public Vector3 Position { get; set; }
    [Between(0.1, 100)]
    public Vector3 Size { get; set; } = new(6, 3, 6);
    [Between(0, 600)]
    public float PenaltyTime { get; set; } = 5;
}

public sealed class PropDef
{
    public PropKind Kind { get; set; } = PropKind.Cone;
    public Vector3 Position { get; set; }
    [Between(-360, 360)]
    public float Yaw { get; set; }
    /// <summary>Falls loose when a car hits it.</summary>
    public bool KnockOver { get; set; }
    /// <summary>Spins about this local axis (X, Y, Z) at <see cref="RotateSpeed"/> degrees a second.</summary>
    public Axis? RotateAxis { get; set; }
    [Between(-3600, 3600)]
    public float RotateSpeed { get; set; }
}

public sealed class TutorialDef
{
    public List<string> Messages { get; set; } = new();
}

public sealed class LevelDef
{
    [Between(1, 999)]
    public int Number { get; set; }
    public string Title { get; set; } = "";
    public bool IsTimeBased { get; set; }
    [Between(0, 999)]
    public int Minutes { get; set; }
    [Between(0, 59)]
    public int Seconds { get; set; }
    public bool GiveReward { get; set; }
    public PoseDef? Spawn { get; set; }
    public List<ObjectiveDef>? Objectives { get; set; }
    public List<RewardBandDef>? RewardLevels { get; set; }
    public List<PenaltyZoneDef> PenaltyZones { get; set; } = new();
    public List<PropDef> Props { get; set; } = new();
    /// <summary>Race opponents, tagged "AICar".</summary>
    public List<AiCarDef> Racers { get; set; } = new();
    public TutorialDef? Tutorial { get; set; }
    /// <summary>Civilian cars driving the streets while the level is played; none by default.</summary>
    [Between(0, 24)]
    public int Traffic { get; set; }
    /// <summary>How far into the evening the level is played: 0 a bright afternoon, 1 dusk with the lamps lit.</summary>
    [Between(0, 1)]
    public float Dusk { get; set; }

    /// <summary>Where the definition came from, for messages.</summary>
    [YamlDotNet.Serialization.YamlIgnore]
    public string Source { get; set; } = "";
}

public sealed class VehicleDef
{
    public string Name { get; set; } = "";
    public string Info { get; set; } = "";
    [Between(1, 999)]
    public int LevelRequired { get; set; } = 1;
    /// <summary>sedan, interceptor, suv, truck: the model drawn.</summary>
    public string Model { get; set; } = "sedan";

    // Driving: the physics reads these, and the selection screen's bars are worked out from them,
    // so a car that looks faster is faster.
    [Between(10, 400)]
    public float TopSpeedKmh { get; set; } = 150;
    /// <summary>m/s² from standstill at full throttle.</summary>
    [Between(0.5, 30)]
    public float AccelerationMs2 { get; set; } = 6;
    /// <summary>0 to 1: steering lock and tyre grip.</summary>
    [YamlDotNet.Serialization.YamlMember(Alias = "handling")]
    [Between(0, 1)]
    public float HandlingFactor { get; set; } = 0.5f;
    [Between(100, 50_000)]
    public float Mass { get; set; } = 1400;
    [Between(0.5, 10)]
    public Vector3 BodySize { get; set; } = new(1.9f, 1.4f, 4.6f);

    /// <summary>Stat bars, 0 to 100.</summary>
    public int Speed => Stat(TopSpeedKmh / 220f);
    public int Handling => Stat(HandlingFactor);
    public int Acceleration => Stat(AccelerationMs2 / 10f);

    private static int Stat(float share) => Math.Clamp((int)MathF.Round(share * 100), 0, 100);

    public SirenCity.Platform.Kits.Vehicle.VehicleParameters ToParameters() => new()
    {
        TopSpeedKmh = TopSpeedKmh,
        Acceleration = AccelerationMs2,
        Handling = HandlingFactor,
        Mass = Mass,
        BodySize = BodySize,
    };
}

public sealed class VehicleListDef
{
    public List<VehicleDef> Vehicles { get; set; } = new();
}

public sealed class GameDef
{
    [Between(1, 999)]
    public int PlayableLevels { get; set; } = 6;
    /// <summary>Seconds between a level's end and its result panel.</summary>
    [Between(0, 60)]
    public float DelayTime { get; set; } = 3;
}
