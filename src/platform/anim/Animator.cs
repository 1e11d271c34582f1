using SirenCity.Platform.Core;

namespace SirenCity.Platform.Anim;

/// <summary>
/// Boolean animation parameters. The banners slide in while "Trigger" is true and out while it is false;
/// <see cref="Slide"/> follows that over a quarter second so the UI can draw the motion.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public float TransitionSeconds { get; set; } = 0.25f;
    /// <summary>0 hidden, 1 fully shown, following the "Trigger" parameter.</summary>
    public float Slide { get; private set; }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected override void Update()
    {
        float target = GetBool("Trigger") ? 1f : 0f;
        float step = TransitionSeconds <= 0 ? 1f : Time.UnscaledDeltaTime / TransitionSeconds;
        Slide = MathUtil.MoveTowards(Slide, target, step);
    }
}
