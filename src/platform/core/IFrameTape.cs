namespace SirenCity.Platform.Core;

/// <summary>Sees every frame before and after it is stepped: a recorder notes it, a player sets it.</summary>
public interface IFrameTape
{
    /// <summary>How many taped frames to step for <paramref name="realDt"/> of real time; -1 to step the host's frame as it is.</summary>
    int FramesFor(float realDt);
    /// <summary>Before a frame: a recorder notes its length and whether the app is held in the background; a player sets both.</summary>
    void BeginFrame(Engine engine, ref float unscaledDt, ref bool held);
    void EndFrame(Engine engine);
}
