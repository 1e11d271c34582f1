/*
 * Adds a ContentProblem to the caller's list for each broken rule and carries on, so one load
 * reports as much as it can; nothing here throws for bad content or changes a value.
 * GameContent.Load runs CheckLevel inside each level's own reading task, then the other checks
 * once all files are in, because those need the level count or the sorted levels. A file with
 * reading problems of its own skips its checks here. Points of every kind end in OnStreet, which
 * measures them against one shared road network.
 */
using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Content;

/// <summary>
/// The checks that span more than one value: levels numbered in sequence, objectives that can be done, points
/// on the streets, reward bands that make sense, vehicles of known models. They run once, when the content is
/// loaded, over values the reader has already type-checked, and add to the same list of problems: a bad value
/// never reaches the running game.
/// </summary>
public static class ContentRules
{
    /// <summary>Points stand on the ground (y = 0); a little either way is a rounding, more is a mistake.</summary>
    public const float GroundTolerance = 1f;
    /// <summary>Props may stand on the kerb or the pavement beside a street.</summary>
    public const float PropMargin = 3f;

    /// <summary>
    /// Built at the first point that needs it and then shared. Levels are checked on parallel
    /// tasks, so several may ask at once: Lazy's default mode lets one build while the others wait,
    /// and IsOnRoad is then called from several threads on the same network.
    /// </summary>
    private static readonly Lazy<RoadNetwork> Streets = new(() => CityBuilder.BuildRoadNetwork());

    public static void CheckGame(GameDef game, ContentMarks marks, int levelCount, List<ContentProblem> problems)
    {
        // With no levels the comparison is skipped, since Load already reports that there are
        // none. With 4 levels, playableLevels 4 passes and 5 is reported.
        if (levelCount > 0 && game.PlayableLevels > levelCount)
            problems.Add(marks.Problem(game, nameof(GameDef.PlayableLevels), $"playableLevels is {game.PlayableLevels}, but there are {levelCount} levels"));
    }

    public static void CheckVehicles(VehicleListDef list, ContentMarks marks, int levelCount, List<ContentProblem> problems)
    {
        if (list.Vehicles.Count == 0) problems.Add(marks.Problem(list, nameof(VehicleListDef.Vehicles), "there must be at least one vehicle"));
        foreach (var v in list.Vehicles)
        {
            if (!CarModels.IsKnown(v.Model))
                problems.Add(marks.Problem(v, nameof(VehicleDef.Model), $"vehicle \"{v.Name}\" has the model \"{ContentReader.Shown(v.Model)}\"; the models are {string.Join(", ", CarModels.Names)}"));
            if (levelCount > 0 && v.LevelRequired > levelCount)
                problems.Add(marks.Problem(v, nameof(VehicleDef.LevelRequired), $"vehicle \"{v.Name}\" needs level {v.LevelRequired}, but there are {levelCount} levels"));
        }
    }

    /// <summary>Addresses the game fetches or opens are web addresses: nothing else is fetched, nothing local opened.</summary>
    public static void CheckSettings(Dictionary<string, string> settings, ContentMarks marks, List<ContentProblem> problems)
    {
        foreach (var (key, value) in settings)
        {
            // The match is by exact case: a key ending in "Url" is checked, one ending in "URL" or
            // "url" is not.
            if (!key.EndsWith("Url", StringComparison.Ordinal)) continue;
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
                problems.Add(marks.Problem(settings, key, $"{key} is \"{ContentReader.Shown(value)}\"; it must be an http:// or https:// address"));
        }
    }

    /// <summary>Levels numbered 1, 2, 3… by their number, whatever their files are called.</summary>
    public static void CheckSequence(IReadOnlyList<(LevelDef Level, ContentMarks Marks)> sorted, List<ContentProblem> problems)
    {
        // The list must already be in ascending order of number, as Load sorts it; position i then
        // expects number i + 1.
        for (int i = 0; i < sorted.Count; i++)
        {
            var (level, marks) = sorted[i];
            // A gap or a duplicate also shifts what follows: 1, 2, 2, 3 reports the second 2
            // (expected 3) and the 3 (expected 4).
            if (level.Number != i + 1)
                problems.Add(marks.Problem(level, nameof(LevelDef.Number), $"level number {level.Number} is out of sequence (expected {i + 1})"));
        }
    }

    public static void CheckLevel(LevelDef level, ContentMarks marks, List<ContentProblem> problems)
    {
        void Add(object owner, string member, string message) => problems.Add(marks.Problem(owner, member, message));

        if (level.Spawn is { } spawn) OnStreet(spawn, nameof(PoseDef.Position), spawn.Position, 0, "the spawn", marks, problems);
        else Add(level, nameof(LevelDef.Spawn), "a level needs a spawn");

        var objectives = level.Objectives ?? [];
        if (objectives.Count == 0) Add(level, nameof(LevelDef.Objectives), "a level needs at least one objective");
        foreach (var o in objectives)
        {
            // Counts the ways set: a finish together with tutorial: true gives 2, none of them
            // gives 0, and both are reported.
            int ways = (o.Finish is null ? 0 : 1) + (o.Target is null ? 0 : 1) + (o.Tutorial ? 1 : 0);
            if (ways != 1) Add(o, "", $"an objective needs exactly one of finish, target or tutorial: true, not {ways}");
            if (string.IsNullOrWhiteSpace(o.Instruction)) Add(o, "", "an objective needs an instruction");
            // The pattern fails for a missing tutorial as well as for one with no messages.
            if (o.Tutorial && level.Tutorial is not { Messages.Count: > 0 }) Add(o, nameof(ObjectiveDef.Tutorial), "a tutorial objective needs the level's tutorial messages");
            // Not tied to the count above: an objective with both a finish and a target still has
            // both places checked.
            if (o.Finish is { } f) OnStreet(f, nameof(FinishDef.Position), f.Position, 0, "a finish", marks, problems);
            if (o.Target is { } t) CheckCar(t, "a target", marks, problems);
        }
        foreach (var racer in level.Racers) CheckCar(racer, "a racer", marks, problems);
        foreach (var zone in level.PenaltyZones) OnStreet(zone, nameof(PenaltyZoneDef.Position), zone.Position, 0, "a penalty zone", marks, problems);
        foreach (var prop in level.Props) OnStreet(prop, nameof(PropDef.Position), prop.Position, PropMargin, "a prop", marks, problems);

        // The clock is the limit of a timed level and the yardstick of every reward.
        if ((level.IsTimeBased || level.GiveReward) && level.Minutes == 0 && level.Seconds == 0)
            Add(level, nameof(LevelDef.Minutes), "a timed or rewarding level needs minutes or seconds on its clock");
        // Missing and empty rewardLevels are treated alike.
        if (level.GiveReward && level.RewardLevels is not { Count: > 0 }) Add(level, nameof(LevelDef.GiveReward), "a level that gives rewards needs rewardLevels");
        // Bands are checked even when the level gives no reward; equal times pass.
        foreach (var band in level.RewardLevels ?? [])
            if (band.MinTime > band.MaxTime) Add(band, nameof(RewardBandDef.MinTime), $"minTime {band.MinTime} is above maxTime {band.MaxTime}");
        if (level.Tutorial is { } tutorial)
            for (int i = 0; i < tutorial.Messages.Count; i++)
                if (string.IsNullOrWhiteSpace(tutorial.Messages[i])) problems.Add(marks.Problem(tutorial.Messages, i, "a tutorial message is empty"));
    }

    /// <summary>
    /// The text in what opens each message, so "a target" becomes "a target's spawn" or "a target's
    /// route".
    /// </summary>
    private static void CheckCar(AiCarDef car, string what, ContentMarks marks, List<ContentProblem> problems)
    {
        OnStreet(car.Spawn, nameof(PoseDef.Position), car.Spawn.Position, 0, what + "'s spawn", marks, problems);
        if (car.Route.Count == 0) problems.Add(marks.Problem(car, nameof(AiCarDef.Route), what + " needs a route of at least one point"));
        // The route list is the owner and the point's index its member, so a problem is placed at
        // that point and not at the whole car.
        for (int i = 0; i < car.Route.Count; i++) OnStreet(car.Route, i.ToString(System.Globalization.CultureInfo.InvariantCulture), car.Route[i], 0, what + "'s route", marks, problems);
        if (!Color.TryParseHex(car.Color, out _))
            problems.Add(marks.Problem(car, nameof(AiCarDef.Color), $"color is \"{ContentReader.Shown(car.Color)}\"; it must be #rrggbb"));
    }

    /// <summary>
    /// Reports at most one problem per point: the street is tried only once the height passes. A
    /// height of 1 passes, 1.5 is reported. The margin, in metres, widens the street and also picks
    /// the wording; numbers are formatted the same in every culture.
    /// </summary>
    private static void OnStreet(object owner, string member, Vector3 p, float margin, string what, ContentMarks marks, List<ContentProblem> problems)
    {
        if (MathF.Abs(p.Y) > GroundTolerance)
            problems.Add(marks.Problem(owner, member, FormattableString.Invariant($"{what} is at height {p.Y:0.##}; points stand on the ground (y between -{GroundTolerance} and {GroundTolerance})")));
        else if (!Streets.Value.IsOnRoad(p, margin))
            problems.Add(marks.Problem(owner, member, margin > 0
                ? FormattableString.Invariant($"{what} at ({p.X:0.##}, {p.Z:0.##}) is more than {margin} m from a street")
                : FormattableString.Invariant($"{what} at ({p.X:0.##}, {p.Z:0.##}) is off the streets")));
    }
}
