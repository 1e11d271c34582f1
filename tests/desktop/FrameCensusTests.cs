/*
 * Drives one engine through 400 frames of random changes and, after each step, compares the lists
 * a FrameCensus holds with ones searched for afresh. The same census lives through the whole run,
 * so a list it failed to bring up to date after a change shows up as a difference. The fixed seed
 * makes a failure repeat.
 */
using SirenCity.Desktop.Window;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Desktop;

public sealed class FrameCensusTests
{
    [Fact]
    public void The_census_kept_between_additions_holds_each_frame_what_a_search_of_the_engine_finds()
    {
        var engine = EngineSetup.Create();
        var census = new FrameCensus();
        var random = new GameRandom(19);
        var objects = new List<SceneObject>();
        var parts = new List<Component>();
        for (int i = 0; i < 6; i++) Add();
        for (int frame = 0; frame < 400; frame++)
        {
            // Mostly the lamps and objects switching on and off, as a light bar does; now and then one made or destroyed.
            switch (random.Range(0, 10))
            {
                case 0: Add(); break;
                // With two parts or fewer this roll falls to the default, so destroying never
                // empties the list. A destroyed part leaves the list at once, so no later frame
                // switches it.
                case 1 when parts.Count > 2:
                    int p = random.Range(0, parts.Count);
                    engine.Destroy(parts[p]);
                    parts.RemoveAt(p);
                    break;
                case 2 or 3: objects[random.Range(0, objects.Count)].SetActive(random.Range(0, 2) == 0); break;
                default:
                    if (parts.Count > 0) parts[random.Range(0, parts.Count)].Enabled ^= true;
                    break;
            }
            engine.Step(1 / 60f);
            census.Take(engine);
            // Equal compares order as well as content, so the census must list its parts in the
            // order FindComponents gives.
            Assert.Equal(Search<MeshRenderer>(engine), census.Renderers);
            Assert.Equal(Search<Light>(engine), census.Lights);
            Assert.Equal(Search<RenderEnvironment>(engine), census.Environments);
        }

        void Add()
        {
            // Some under others, so deactivating a parent takes its children's parts out too.
            var parent = objects.Count > 0 && random.Range(0, 2) == 0 ? objects[random.Range(0, objects.Count)] : null;
            var o = engine.CreateObject("Thing" + objects.Count, parent);
            objects.Add(o);
            // Each object gets one part of a random kind. Objects stay in their list, so one whose
            // part was destroyed can still become a parent.
            parts.Add(random.Range(0, 3) switch
            {
                0 => o.AddComponent<MeshRenderer>(),
                1 => o.AddComponent<Light>(),
                _ => o.AddComponent<RenderEnvironment>(),
            });
        }
    }

    private static List<T> Search<T>(Engine engine) where T : class
    {
        var found = new List<T>();
        engine.FindComponents(found);
        return found;
    }
}
