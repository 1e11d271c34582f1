using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Tests.Vehicle;

public class ChaseCameraTests
{
    private static (DrivingFixture F, SceneObject Car, ChaseCamera Cam) Rig(float yaw = 0)
    {
        var f = new DrivingFixture();
        var car = f.Car(yaw: yaw);
        var camObj = f.Engine.CreateObject("MainCam");
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<ChaseCamera>();
        cam.SetTarget(car);
        return (f, car, cam);
    }

    [Fact]
    public void It_starts_behind_its_target_and_keeps_following_looking_at_it()
    {
        var (f, car, cam) = Rig(yaw: 90);
        var behind = car.Transform.Position - car.Transform.Forward * cam.Distance;
        Assert.True(Vector2.Distance(new(cam.Transform.Position.X, cam.Transform.Position.Z), new(behind.X, behind.Z)) < 0.5f, "set-target should place the camera at once");

        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(4);
        var p = car.Transform.Position;
        var c = cam.Transform.Position;
        float back = Vector3.Dot(c - p, car.Transform.Forward);
        Assert.InRange(back, -cam.Distance * 1.6f, -cam.Distance * 0.6f);
        Assert.InRange(c.Y - p.Y, cam.Height * 0.6f, cam.Height * 1.4f);
        var toCar = Vector3.Normalize(p + new Vector3(0, cam.LookHeight, 0) - c);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.99f);
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_camera_in_front_of_it()
    {
        var (f, car, cam) = Rig();
        f.Wall("Wall", new Vector3(0, 3, -4.5f), new Vector3(20, 6, 1));
        f.Run(60);
        var c = cam.Transform.Position;
        Assert.True(c.Z > -4f, $"camera at z {c.Z:F2} is in or behind the wall (face at -4)");
        Assert.True(c.Z < car.Transform.Position.Z, "the camera should still be behind the car");
    }

    [Fact]
    public void A_ram_shakes_the_camera_briefly()
    {
        var (f, car, cam) = Rig();
        f.Wall("Wall", new Vector3(0, 2, 40), new Vector3(20, 4, 1));
        f.Run(30);
        f.Hold(Key.Up);
        Assert.NotNull(f.RunUntil(() => cam.ShakeAmount > 0.3f, 10));
        f.Hold(Key.Up, false);
        f.RunSeconds(1);
        Assert.Equal(0f, cam.ShakeAmount);
        _ = car;
    }
}
