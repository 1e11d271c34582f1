/*
 * Turns a LevelDef into an inactive object subtree and the Level_Data that describes it. Build
 * makes the root and spawn point, then one Objectives_Info per objective, calling BuildFinishPoint
 * where a finish is defined, and last the reward bands. PlaceCutScene stands apart and only poses
 * the camera rig.
 */
using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>Builds one level's subtree from its definition: spawn point, finish points and the rest.</summary>
public static class GamePlayLevels
{
    public static Level_Data Build(Scene scene, SceneContext ctx, LevelDef def)
    {
        _ = ctx;
        var root = scene.CreateObject("Level " + def.Number);
        root.SetActive(false);

        var data = new Level_Data
        {
            LevelObject = root,
            isTimeBased = def.IsTimeBased,
            Minutes = def.Minutes,
            Seconds = def.Seconds,
            GiveReward = def.GiveReward,
        };

        var spawn = scene.CreateObject("SpawnPoint", root);
        // Without a spawn in the definition, the point keeps its default transform under the root
        // and is still handed over.
        if (def.Spawn is { } s)
        {
            spawn.Transform.LocalPosition = s.Vector;
            spawn.Transform.LocalEulerAngles = new Vector3(0, s.Yaw, 0);
        }
        data.SpawnPoint = spawn.Transform;

        int k = 0;
        foreach (var o in def.Objectives ?? [])
        {
            // Counts objectives without a finish too: if only the first and third have one, the
            // points are FinishPoint 1 and FinishPoint 3.
            k++;
            var info = new Objectives_Info { Instruction = o.Instruction ?? "" };
            if (o.Finish is { } f) info.FinishPoint = BuildFinishPoint(scene, root, f, k);
            data.Objectives.Add(info);
        }

        foreach (var band in def.RewardLevels ?? [])
        {
            var rd = new Reward_Data { MinTime = band.MinTime, MaxTime = band.MaxTime };
            // Parse is case-sensitive and throws on a name outside RewardTypes, so a misspelt type
            // stops the build.
            foreach (var r in band.Rewards)
                rd.RewardInfo.Add(new Reward_Info { RewardType = Enum.Parse<RewardTypes>(r.Type), RewardAmount = r.Amount });
            data.RewardLevels.Add(rd);
        }
        return data;
    }

    private static SceneObject BuildFinishPoint(Scene scene, SceneObject levelRoot, FinishDef f, int index)
    {
        var point = scene.CreateObject("FinishPoint " + index, levelRoot);
        var size = ContentMath.ToVector(f.Size);
        // Raised by half the height so the trigger stands on the given position: height 4 at y 0
        // puts the centre at 2, spanning 0 to 4.
        point.Transform.LocalPosition = ContentMath.ToVector(f.Position) + new Vector3(0, size.Y / 2, 0);
        var trigger = point.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        var r = point.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box("finish", new Vector3(size.X, 0.1f, size.Z), new Color(0.1f, 0.9f, 0.3f, 0.6f));
        r.Material.Lit = false;
        return point;
    }

    /// <summary>The cut-scene camera looks down on the city from above the start.</summary>
    public static void PlaceCutScene(SceneObject rig, ZAV_GameController controller)
    {
        _ = controller;
        rig.Transform.LocalPosition = new Vector3(0, 40, -40);
        rig.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
    }
}
