using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The failure line of a component whose object lacks the part it drives. Written every
/// frame the attempt fails; the log collapses the repeats into one line with a count.
/// </summary>
internal static class EffectLog
{
    public static void Missing(Component component, string part) =>
        Log.Error($"{component.GetType().Name} on '{component.gameObject.name}': no {part} to drive");
}
