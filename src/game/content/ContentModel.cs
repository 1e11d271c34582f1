using System.Numerics;

namespace SirenCity.Game;

// Authored data, as the content files hold it. Scenes build runtime components from these;
// nothing here changes while the game runs.

/// <summary>A point and a heading on the ground.</summary>
public sealed class PoseDef
{
    public float[] Position { get; set; } = [0, 0, 0];
    /// <summary>Heading in degrees about the up axis; 0 faces +z.</summary>
    public float Yaw { get; set; }

    public Vector3 Vector => ContentMath.ToVector(Position);
}

public sealed class FinishDef
{
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Size { get; set; } = [8, 4, 8];
    public bool RaceFinish { get; set; }
}

/// <summary>A car of the level driven along a route: a fleeing car to arrest, or a race opponent.</summary>
public sealed class AiCarDef
{
    public string Name { get; set; } = "";
    public PoseDef Spawn { get; set; } = new();
    public List<float[]> Route { get; set; } = new();
    public bool Loop { get; set; } = true;
    public float SpeedLimitKmh { get; set; } = 60;
    public int Health { get; set; } = 100;
    public string Color { get; set; } = "#c0392b";
    /// <summary>
    /// A race rival's pace: it drives its car at the limit, at this share of the autopilot's own driving
    /// (0.9 takes about 1 / 0.9 of the autopilot's time on the route). Unset, the car keeps to its speed limit.
    /// </summary>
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
    public string Type { get; set; } = "Coins";
    public int Amount { get; set; }
}

public sealed class RewardBandDef
{
    public int MinTime { get; set; }
    public int MaxTime { get; set; }
    public List<RewardDef> Rewards { get; set; } = new();
}

public sealed class PenaltyZoneDef
{
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Size { get; set; } = [6, 3, 6];
    public float PenaltyTime { get; set; } = 5;
}

public sealed class PropDef
{
    /// <summary>cone, barrel, sign, crate…</summary>
    public string Kind { get; set; } = "cone";
    public float[] Position { get; set; } = [0, 0, 0];
    public float Yaw { get; set; }
    /// <summary>Falls loose when a car hits it.</summary>
    public bool KnockOver { get; set; }
    /// <summary>Spins about this local axis (X, Y, Z) at <see cref="RotateSpeed"/> degrees a second.</summary>
    public string? RotateAxis { get; set; }
    public float RotateSpeed { get; set; }
}

public sealed class TutorialDef
{
    public List<string> Messages { get; set; } = new();
}

public sealed class LevelDef
{
    public int Number { get; set; }
    public string Title { get; set; } = "";
    public bool IsTimeBased { get; set; }
    public int Minutes { get; set; }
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

    /// <summary>Where the definition came from, for messages.</summary>
    public string Source { get; set; } = "";
}

public sealed class VehicleDef
{
    public string Name { get; set; } = "";
    public string Info { get; set; } = "";
    public int LevelRequired { get; set; } = 1;
    /// <summary>sedan, interceptor, suv, truck: the model drawn.</summary>
    public string Model { get; set; } = "sedan";

    // Driving: the physics reads these, and the selection screen's bars are worked out from them,
    // so a car that looks faster is faster.
    public float TopSpeedKmh { get; set; } = 150;
    /// <summary>m/s² from standstill at full throttle.</summary>
    public float AccelerationMs2 { get; set; } = 6;
    /// <summary>0 to 1: steering lock and tyre grip.</summary>
    [YamlDotNet.Serialization.YamlMember(Alias = "handling")]
    public float HandlingFactor { get; set; } = 0.5f;
    public float Mass { get; set; } = 1400;
    public float[] BodySize { get; set; } = [1.9f, 1.4f, 4.6f];

    /// <summary>Stat bars, 0 to 100.</summary>
    public int Speed => Stat(TopSpeedKmh / 220f);
    public int Handling => Stat(HandlingFactor);
    public int Acceleration => Stat(AccelerationMs2 / 10f);

    private static int Stat(float share) => Math.Clamp((int)MathF.Round(share * 100), 0, 100);

    public SirenCity.Platform.VehicleParameters ToParameters() => new()
    {
        TopSpeedKmh = TopSpeedKmh,
        Acceleration = AccelerationMs2,
        Handling = HandlingFactor,
        Mass = Mass,
        BodySize = ContentMath.ToVector(BodySize),
    };
}

public sealed class VehicleListDef
{
    public List<VehicleDef> Vehicles { get; set; } = new();
}

public sealed class GameDef
{
    public int PlayableLevels { get; set; } = 6;
    public float DelayTime { get; set; } = 3;
}

internal static class ContentMath
{
    public static Vector3 ToVector(float[]? v) =>
        v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : throw new ContentException("a position needs three numbers [x, y, z]");
}
