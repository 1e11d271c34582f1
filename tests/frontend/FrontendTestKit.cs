using SirenCity.Platform.Core;

namespace SirenCity.Tests.Frontend;

internal static class FrontendTestKit
{
    public const float Frame = 1f / 60;

    /// <summary>Registers stand-in scenes for the names a screen may load, so loads can be observed.</summary>
    public static void RegisterEmptyScenes(TestEngine t, params string[] names)
    {
        foreach (var n in names)
            if (!t.Engine.Scenes.Exists(n)) t.Engine.Scenes.Register(new SceneDefinition(n, _ => { }));
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Between frames it waits (bounded, on the wall clock)
    /// for work that another thread posts to the main thread, so the answer never depends on timing: only
    /// how many frames pass does, and the bound keeps a broken run from hanging.
    /// </summary>
    public static void StepUntil(TestEngine t, Func<bool> done, int maxFrames = 60, string what = "the condition")
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            SpinWait.SpinUntil(() => t.Engine.MainThread.Pending > 0, TimeSpan.FromSeconds(15));
            t.Engine.Step(Frame);
        }
        Assert.True(done(), $"{what} did not come about within {maxFrames} frames.");
    }

    public static SceneObject Obj(Scene s, string name, bool active = true)
    {
        var o = s.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    public static SceneObject?[] Objs(Scene s, string prefix, int n, bool active = false)
    {
        var a = new SceneObject?[n];
        for (int i = 0; i < n; i++) a[i] = Obj(s, prefix + i, active);
        return a;
    }

    public static bool[] Shown(SceneObject?[] items) => items.Select(o => o!.ActiveSelf).ToArray();

    public static bool[] Only(int n, int index) => Enumerable.Range(0, n).Select(i => i == index).ToArray();
}
