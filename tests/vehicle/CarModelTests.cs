using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.World;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Vehicle;

[Collection(GameProcessCollection.Name)]
public sealed class CarModelTests
{
    public static TheoryData<string, float, float, float> ModelsAndBodies()
    {
        var data = new TheoryData<string, float, float, float>();
        foreach (var v in GameContent.Load(GameContent.FindFolder(null)).Vehicles)
            data.Add(v.Model, v.BodySize[0], v.BodySize[1], v.BodySize[2]);
        data.Add(CarModels.Sedan, 1.8f, 1.3f, 4.3f); // the civilians' size
        return data;
    }

    /// <summary>
    /// Each model fills its body box (lamps, door panels and the push bar stand proud by a few centimetres at
    /// most), carries the light bar on its roof, and stands on wheels that touch the ground where the springs
    /// hold the car at rest: the car on show is the car that drives.
    /// </summary>
    [Theory, MemberData(nameof(ModelsAndBodies))]
    public void A_car_model_fits_its_body_and_stands_on_its_wheels(string model, float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        var body = CarModels.Body("car", model, size, police: true, new Color(0.95f, 0.95f, 0.95f));
        var half = size / 2;
        Assert.InRange(body.BoundsMax.X, half.X * 0.9f, half.X + 0.02f);
        Assert.InRange(body.BoundsMax.Z, half.Z - 0.05f, half.Z + 0.11f);
        Assert.InRange(body.BoundsMin.Z, -half.Z - 0.03f, -half.Z + 0.05f);
        Assert.InRange(body.BoundsMin.Y, -half.Y, -half.Y + 0.1f);

        var roof = CarModels.RoofMount(model, size);
        Assert.InRange(roof.Y, half.Y * 0.5f, half.Y + 0.001f);
        Assert.InRange(body.BoundsMax.Y, roof.Y, roof.Y + 0.07f); // only the light bar's base above the roof

        float ground = -VehicleBuilder.RideHeight(size);
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            var wheel = VehicleController.WheelAtRest(size, i);
            Assert.Equal(ground, wheel.Y - VehicleController.WheelRadius, 3);
            Assert.InRange(MathF.Abs(wheel.X), half.X - 0.5f, half.X);
            Assert.InRange(MathF.Abs(wheel.Z), 0.5f, half.Z);
        }
    }

    /// <summary>
    /// The bumper view rides inside the nose, above the bonnet: nothing of the car's own body stands in front of
    /// the lens within a hand's height of it, or the near plane cuts through the bonnet and the road shows through.
    /// </summary>
    [Theory, MemberData(nameof(ModelsAndBodies))]
    public void The_bumper_view_rides_clear_above_the_bonnet_inside_the_nose(string model, float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        var lens = CarModels.BumperView(model, size);
        Assert.InRange(lens.Z, size.Z / 2 - 0.5f, size.Z / 2 - 0.1f);
        var body = CarModels.Body("car", model, size, police: true, new Color(0.95f, 0.95f, 0.95f));
        float highestAhead = body.Positions.Where(p => p.Z > lens.Z && MathF.Abs(p.X) < size.X / 2).Max(p => p.Y);
        Assert.True(lens.Y > highestAhead + 0.1f, $"{model}: the lens at {lens.Y:F3} m, the body ahead of it up to {highestAhead:F3} m");
        Assert.True(lens.Y < highestAhead + 0.3f, $"{model}: the lens at {lens.Y:F3} m sits high over a bonnet at {highestAhead:F3} m");
    }

    [Fact]
    public void A_settled_car_wheels_hang_where_the_model_puts_them_at_rest()
    {
        using var t = new TestEngine();
        var scene = t.Engine.Scenes.Active;
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var parameters = new VehicleParameters();
        var car = VehicleBuilder.Build(scene, "Car", parameters, Vector3.Zero, model: CarModels.Suv);
        t.Seconds(3);
        var controller = car.GetComponent<VehicleController>()!;
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            var hung = controller.WheelObjects[i]!.Transform.LocalPosition;
            Assert.True(Vector3.Distance(VehicleController.WheelAtRest(parameters.BodySize, i), hung) < 0.02f, $"wheel {i} at {hung}");
        }
    }

    [Fact]
    public void A_vehicle_of_an_unknown_model_is_a_content_error_naming_the_file()
    {
        using var t = new TestEngine();
        var folder = Path.Combine(t.DataFolder!, "content");
        CopyFolder(GameContent.FindFolder(null), folder);
        var vehicles = Path.Combine(folder, "vehicles.yaml");
        File.WriteAllText(vehicles, File.ReadAllText(vehicles).Replace("model: suv", "model: hovercraft", StringComparison.Ordinal));

        var ex = Assert.Throws<ContentException>(() => GameContent.Load(folder));
        Assert.StartsWith(vehicles, ex.Message, StringComparison.Ordinal);
        Assert.Contains("\"hovercraft\"", ex.Message, StringComparison.Ordinal);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
