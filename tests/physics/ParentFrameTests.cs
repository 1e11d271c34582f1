/*
 * Checks that ParentFrame reads and sets a pose with the same bits as Transform's own properties.
 * Twins builds two equal parent chains in one engine. The theory then poses one child through its
 * Transform and the other through a frame, and compares their local and world poses, for chains of
 * zero to three parents.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Physics;

public class ParentFrameTests
{
    public static TheoryData<int> Depths => new() { 0, 1, 2, 3 };

    /// <summary>Two identical chains of parents, each turned, moved and scaled, with a child at the bottom of each.</summary>
    private static (Transform A, Transform B) Twins(int depth)
    {
        var engine = new Engine();
        SceneObject? pa = null, pb = null;
        // With a depth of 0 the loop is skipped, so both children are made without a parent.
        for (int d = 0; d < depth; d++)
        {
            // The first parent has only yaw and unit scale. From d = 1 on, pitch, roll and uneven
            // scale come in, such as (1.1, 1, 1.05).
            var rot = Quaternion.CreateFromYawPitchRoll(0.7f * (d + 1), 0.11f * d, -0.05f * d);
            var pos = new Vector3(3.3f * d - 1.7f, 0.25f * d, -12.9f + d);
            var scale = new Vector3(1f + 0.1f * d, 1f, 1f + 0.05f * d);
            pa = engine.CreateObject("A" + d, pa);
            pb = engine.CreateObject("B" + d, pb);
            foreach (var t in new[] { pa.Transform, pb.Transform }) { t.LocalRotation = rot; t.LocalPosition = pos; t.LocalScale = scale; }
        }
        return (engine.CreateObject("Car A", pa).Transform, engine.CreateObject("Car B", pb).Transform);
    }

    [Theory]
    [MemberData(nameof(Depths))]
    public void A_parent_frame_reads_and_places_a_pose_to_the_bit_as_the_transform_itself_does(int depth)
    {
        var (a, b) = Twins(depth);
        var poses = new[]
        {
            (new Vector3(10.3f, 0.61f, -42.25f), Quaternion.CreateFromYawPitchRoll(1.9f, 0.02f, -0.01f)),
            (new Vector3(-3.75f, 1.2f, 7.125f), Quaternion.CreateFromYawPitchRoll(-2.8f, -0.3f, 0.4f)),
            (Vector3.Zero, Quaternion.Identity),
        };
        foreach (var (position, rotation) in poses)
        {
            a.Position = position;
            a.Rotation = rotation;
            var frame = ParentFrame.Of(b);
            frame.Place(b, position, rotation);
            // No tolerance is given, so a different order of float operations that changes the
            // last bit fails here.
            Assert.Equal(a.LocalPosition, b.LocalPosition);
            Assert.Equal(a.LocalRotation, b.LocalRotation);
            Assert.Equal(a.Position, frame.Position(b));
            Assert.Equal(a.Rotation, frame.Rotation(b));
        }
    }
}
