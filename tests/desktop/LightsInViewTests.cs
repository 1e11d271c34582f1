using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Desktop;

public sealed class LightsInViewTests
{
    /// <summary>
    /// A light left out of the frame's draws must light nothing in sight, or the picture would change: every
    /// sphere the view test turns away, over a seeded table of views and spheres, has no point inside the frustum.
    /// </summary>
    [Fact]
    public void A_sphere_the_view_test_leaves_out_has_no_point_in_sight()
    {
        var random = new GameRandom(19);
        float R(float a, float b) => random.Range(a, b);
        int outside = 0, inside = 0;
        for (int v = 0; v < 300; v++)
        {
            var eye = new Vector3(R(-50, 50), R(0.5f, 20), R(-50, 50));
            var forward = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.6f, 0.3f), R(-1, 1)));
            var view = new View(eye, forward, Vector3.UnitY, R(40, 90), 0.1f, R(50, 600), R(1.2f, 2.4f), 0, Color.Black);
            var back = -forward;
            var right = Vector3.Normalize(Vector3.Cross(view.Up, back));
            var up = Vector3.Cross(back, right);
            float tanY = MathF.Tan(view.FieldOfView * MathF.PI / 360f), tanX = tanY * view.Aspect;
            for (int s = 0; s < 40; s++)
            {
                var centre = eye + new Vector3(R(-80, 80), R(-20, 20), R(-80, 80));
                float radius = R(0.5f, 30);
                if (SceneRenderer.SphereInView(centre, radius, SceneRenderer.InSightFar(view))) { inside++; continue; }
                outside++;
                for (int p = 0; p < 200; p++)
                {
                    var dir = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
                    if (dir.LengthSquared() > 1) continue;
                    var d = centre + dir * radius - eye;
                    float z = Vector3.Dot(d, forward);
                    bool seen = z >= view.Near && z <= view.Far
                        && MathF.Abs(Vector3.Dot(d, right)) <= z * tanX && MathF.Abs(Vector3.Dot(d, up)) <= z * tanY;
                    Assert.False(seen, $"view {v} sphere {s}: a point in sight at {d}");
                }
            }
        }
        // Both answers were tried often enough for the table to mean something.
        Assert.True(outside > 2000 && inside > 2000, $"{outside} out, {inside} in");
    }
}
