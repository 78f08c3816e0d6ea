using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The content reset as numbered steps. Each layer's procedures add the steps that concern
/// their own objects; the reset then runs all of them in step order (steps added for the same
/// number run in the order they were added), so the fixed order holds whoever owns a step.
/// </summary>
public sealed class ContentReset
{
    private readonly List<(double Step, int Added, Action Run)> steps = new();

    /// <summary>Adds work under a step number; fractions order the parts of one step.</summary>
    public void At(double step, Action run) => steps.Add((step, steps.Count, run));

    public void Run()
    {
        foreach (var s in steps.OrderBy(s => s.Step).ThenBy(s => s.Added)) s.Run();
    }

    /// <summary>A part every scene must have: its absence is logged and its step skipped.</summary>
    public static bool Need(object? reference, string name)
    {
        if (reference is not null) return true;
        Log.Error(Constants.Exceptions.NullException + name);
        return false;
    }
}
