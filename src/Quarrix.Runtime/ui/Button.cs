using System.Collections.Concurrent;
using System.Reflection;

namespace Quarrix.Runtime.UI;

/// <summary>
/// A pressable area. A click (press and release inside the button by pointer button 0 or a touch) calls the public
/// parameterless method named <see cref="method"/> on <see cref="target"/>. The target is data, not a delegate, so a
/// copy made by Instantiate calls the copy of a component inside the template (the cloner remaps the reference).
/// Clicks are delivered in the drawing step of the frame in which the release happens. A button that is not
/// <see cref="interactable"/> still takes presses but never clicks.
/// </summary>
public sealed class Button : UiElement
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Buttons take presses from construction.</summary>
    public Button() => blocksPointer = true;

    /// <summary>The component whose method a click calls; null for a button that only takes presses.</summary>
    public Component? target;

    /// <summary>Name of the public parameterless method called on <see cref="target"/>.</summary>
    public string method = "";

    /// <summary>Whether clicks call the target; true from construction.</summary>
    public bool interactable = true;

    /// <summary>Number of clicks this button has delivered.</summary>
    public int clickCount { get; private set; }

    /// <summary>Sets the click target in one call.</summary>
    public void SetTarget(Component? component, string methodName)
    {
        target = component;
        method = methodName;
    }

    /// <summary>Whether a click now would call the target: interactable, enabled and on an active object.</summary>
    public bool CanClick => interactable && !IsDestroyed && isActiveAndEnabled;

    /// <summary>Clicks now, as a release on the button would (nothing when <see cref="CanClick"/> is false).</summary>
    public void Click()
    {
        if (!CanClick) return;
        clickCount++;
        if (target == null || target.IsDestroyed || string.IsNullOrEmpty(method)) return;
        var type = target.GetType();
        var m = Methods.GetOrAdd((type, method), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
        if (m == null)
        {
            Log.Warning($"UI: button {name} found no public parameterless method {method} on {type.Name}.");
            return;
        }
        try { m.Invoke(target, null); }
        catch (TargetInvocationException e)
        {
            Log.Error($"UI: {type.Name}.{method} called by button {name} failed: {e.InnerException ?? e}");
        }
    }
}
