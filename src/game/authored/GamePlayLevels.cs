/*
 * Turns a LevelDef into scene objects and the Level_Data that refers to them. Build makes the
 * level's root, hands it to one helper per kind of content, and each helper parents what it makes
 * under that root, so switching the root switches the whole level. Level_Data keeps the root, the
 * spawn transform, the objectives and the reward bands. GamePlayHud later searches each
 * LevelObject for a GameTutorial and its MsgPanel, so levels must be in the controller's list
 * before the HUD is built. PlaceCutScene stands apart and only poses and wires a camera rig.
 */
using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>
/// Builds one level's subtree from its definition: spawn point, finish points, fleeing suspects, race
/// opponents, penalty zones, props and the tutorial. Everything sits under the level's root, which stays
/// inactive unless that level is played.
/// </summary>
public static class GamePlayLevels
{
    /// <summary>
    /// Objectives, RewardLevels, Spawn and Tutorial may be null and then add nothing, but Racers,
    /// PenaltyZones and Props are looped over directly and must be at least empty lists.
    /// </summary>
    public static Level_Data Build(Scene scene, LevelDef def)
    {
        var root = scene.CreateObject("Level " + def.Number);
        // Switched off before any child is added, so the level is not live while half built.
        root.SetActive(false);

        var data = new Level_Data
        {
            LevelObject = root,
            isTimeBased = def.IsTimeBased,
            Minutes = def.Minutes,
            Seconds = def.Seconds,
            GiveReward = def.GiveReward,
        };

        // Made even when the definition has no spawn, so SpawnPoint is never null; it then keeps
        // its default pose under the root.
        var spawn = scene.CreateObject("SpawnPoint", root);
        if (def.Spawn is { } s)
        {
            spawn.Transform.LocalPosition = s.Position;
            spawn.Transform.LocalEulerAngles = new Vector3(0, s.Yaw, 0);
        }
        data.SpawnPoint = spawn.Transform;

        // Counts objectives, not finish points: if the first and third have a finish and the
        // second only a target, the names are "FinishPoint 1" and "FinishPoint 3".
        int k = 0;
        foreach (var o in def.Objectives ?? [])
        {
            k++;
            var info = new Objectives_Info { Instruction = o.Instruction ?? "" };
            if (o.Finish is { } f) info.FinishPoint = BuildFinishPoint(scene, root, f, k);
            // The car is reached through the level's subtree only; the objective's info keeps no
            // reference to it.
            if (o.Target is { } target) GamePlayVehicles.BuildAiCar(scene, root, target, racer: false);
            data.Objectives.Add(info);
        }

        foreach (var racer in def.Racers) GamePlayVehicles.BuildAiCar(scene, root, racer, racer: true);
        foreach (var zone in def.PenaltyZones) BuildPenaltyZone(scene, root, zone);
        foreach (var prop in def.Props) BuildProp(scene, root, prop);
        // A tutorial with no messages is treated like none, so no empty panel or GameTutorial is
        // made.
        if (def.Tutorial is { Messages.Count: > 0 } tutorial) BuildTutorial(scene, root, tutorial);

        foreach (var band in def.RewardLevels ?? [])
        {
            var rd = new Reward_Data { MinTime = band.MinTime, MaxTime = band.MaxTime };
            foreach (var r in band.Rewards)
                rd.RewardInfo.Add(new Reward_Info { RewardType = r.Type, RewardAmount = r.Amount });
            data.RewardLevels.Add(rd);
        }
        return data;
    }

    private static SceneObject BuildFinishPoint(Scene scene, SceneObject levelRoot, FinishDef f, int index)
    {
        var point = scene.CreateObject("FinishPoint " + index, levelRoot);
        var size = f.Size;
        // The defined position is the base of the zone, while the box is centred on its object: a
        // size 4 high is raised by 2 and spans 0 to 4 above that position.
        point.Transform.LocalPosition = f.Position + new Vector3(0, size.Y / 2, 0);
        var trigger = point.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        var r = point.AddComponent<MeshRenderer>();
        var colour = f.RaceFinish ? new Color(0.95f, 0.95f, 0.95f, 0.7f) : new Color(0.1f, 0.9f, 0.3f, 0.6f);
        // Only a thin translucent slab of the same footprint is drawn; the trigger itself has the
        // full height.
        r.Mesh = Primitives.Box("finish", new Vector3(size.X, 0.1f, size.Z), colour);
        r.Material.Lit = false;
        point.AddComponent<FinishManager>().RaceFinish = f.RaceFinish;
        var item = point.AddComponent<MinimapItem>();
        item.Icon = MapIcon.Finish;
        item.Color = Color.Green;
        point.AddComponent<Marker>().Label = f.RaceFinish ? "RACE FINISH" : "FINISH";
        return point;
    }

    private static void BuildPenaltyZone(Scene scene, SceneObject levelRoot, PenaltyZoneDef def)
    {
        var zone = scene.CreateObject("PenaltyZone", levelRoot);
        var size = def.Size;
        // Raised by half its height for the same reason as a finish point.
        zone.Transform.LocalPosition = def.Position + new Vector3(0, size.Y / 2, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        zone.AddComponent<PenaltyManager>().PenaltyTime = def.PenaltyTime;
        var r = zone.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box("penalty", new Vector3(size.X, 0.06f, size.Z), new Color(0.95f, 0.15f, 0.1f, 0.5f));
        r.Material.Lit = false;
    }

    private static void BuildProp(Scene scene, SceneObject levelRoot, PropDef def)
    {
        var prop = scene.CreateObject("Prop " + def.Kind.ToString().ToLowerInvariant(), levelRoot);
        prop.Transform.LocalPosition = def.Position;
        prop.Transform.LocalEulerAngles = new Vector3(0, def.Yaw, 0);
        // The collider sizes are written by hand beside each mesh, not measured from it, so a
        // changed model needs its size changed here too. A new PropKind throws until it has a row.
        var (mesh, size) = def.Kind switch
        {
            PropKind.Barrel => (MeshFactory.Barrel(), new Vector3(0.6f, 1f, 0.6f)),
            PropKind.Sign => (MeshFactory.Sign(MeshFactory.SignKind.Warning), new Vector3(0.8f, 2.8f, 0.3f)),
            PropKind.Crate => (Primitives.Box("crate", Vector3.One, new Color(0.55f, 0.4f, 0.22f)), Vector3.One),
            PropKind.Cone => (MeshFactory.Cone(), new Vector3(0.45f, 0.75f, 0.45f)),
            _ => throw new ArgumentOutOfRangeException(nameof(def), def.Kind, "A prop kind without a model."),
        };
        // The mesh sits on a child so that it can be shifted without moving the prop's own origin,
        // which stays at its base.
        var model = scene.CreateObject("Model", prop);
        // A crate's box is centred on its origin; the factory's meshes stand on theirs.
        if (def.Kind == PropKind.Crate) model.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        model.AddComponent<MeshRenderer>().Mesh = mesh;

        var box = prop.AddComponent<BoxCollider>();
        box.Size = size;
        // Lifts the box to stand on the origin: a sign 2.8 high is centred at 1.4.
        box.Center = new Vector3(0, size.Y / 2, 0);
        // A prop that can be knocked over is a trigger, so it reports the touch instead of
        // blocking the car; others stay solid.
        if (def.KnockOver)
        {
            box.IsTrigger = true;
            prop.AddComponent<CollisionDetection>();
        }
        if (def.RotateAxis is { } axis)
        {
            var rotator = prop.AddComponent<ObjectRotator>();
            rotator.RotateAxis = axis;
            rotator.RotarSpeed = def.RotateSpeed;
        }
    }

    /// <summary>The tutorial and its own message panel, one message at a time, each with the button that dismisses it.</summary>
    private static void BuildTutorial(Scene scene, SceneObject levelRoot, TutorialDef def)
    {
        var tutorial = scene.CreateObject("Tutorial", levelRoot).AddComponent<GameTutorial>();
        var canvas = scene.CreateObject("TutorialCanvas", levelRoot);
        // Under the screen's own canvas: the pause and result panels cover a message rather than sit under it.
        var messages = canvas.AddComponent<Canvas>();
        messages.SortOrder = -1;
        messages.KeyboardNavigation = false;
        // High on the screen, under the top row of the HUD and between the minimap and the lights buttons: the
        // car can be driven while a message is up, and in the middle of the screen the card hid it.
        var top = new Vector2(0.5f, 0);
        // The offset places the panel's centre: half of its 230 height is 115, so it runs from 152
        // to 382 below the top.
        var panel = Ui.Panel(scene, canvas, "MsgPanel", top, top, new Vector2(720, 230), new Vector2(0, 152 + 115));
        panel.AddComponent<UiPanel>();
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.86f);
        bg.CornerRadius = 16;
        panel.SetActive(false);
        tutorial.MsgPanel = panel;

        for (int i = 0; i < def.Messages.Count; i++)
        {
            // A fresh variable for each pass, because the button's lambda captures it; capturing i
            // would give every button the loop's final value.
            int number = i + 1;
            var message = Ui.Panel(scene, panel, "Message " + number, Vector2.Zero, Vector2.One, Vector2.Zero);
            var text = Ui.Label(scene, message, "Text", def.Messages[i], 26);
            // Wrapped within the card's rounded sides, not to its edge.
            var rect = text.Owner.GetComponent<UiRect>()!;
            // Moves the text up to leave room for the button, which spans 22 to 78 above the
            // card's foot; the negative width below leaves 32 free on each side.
            rect.Offset = new Vector2(0, -30);
            rect.Size = new Vector2(-64, 0);
            var ok = Ui.Panel(scene, message, "OK", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, 56), new Vector2(0, -50));
            ok.AddComponent<Image>().Color = new Color(0.15f, 0.45f, 0.95f);
            var button = ok.AddComponent<Button>();
            button.Label = number == def.Messages.Count ? "GOT IT" : "NEXT";
            // This message's number, counted from 1, is also the index in Instruction of the one
            // after it: with three messages the buttons pass 1, 2 and 3, the last being one past
            // the end.
            button.AddListener(() => tutorial.ShowInstruction(number));
            message.SetActive(false);
            // Added in the definition's order, which the index passed by the buttons relies on.
            tutorial.Instruction.Add(message);
        }
    }

    /// <summary>The cut-scene camera circles the player's car once the level has ended.</summary>
    public static void PlaceCutScene(SceneObject rig, ZAV_GameController controller)
    {
        rig.Transform.LocalPosition = new Vector3(0, 40, -40);
        rig.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        var orbit = rig.AddComponent<CutSceneOrbit>();
        orbit.Controller = controller;
        // Inactive objects are searched too, so the camera is found even while it is switched off.
        orbit.View = rig.GetComponentInChildren<Camera>(includeInactive: true);
    }
}
