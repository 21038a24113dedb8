using Quarrix.Runtime;
using Quarrix.Runtime.Particles;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// Steps through the effects held as its object's direct children: one shown at a time, its name in a text; buttons
/// call <see cref="GoForward"/> and <see cref="GoBackward"/>. Expects at least one child.
/// </summary>
public sealed class ParticleManager : Component
{
    /// <summary>Number of effects.</summary>
    public int pLength;

    /// <summary>Index of the effect shown.</summary>
    public int pCurrent;

    /// <summary>Shows the current effect's name.</summary>
    public Text? pText;

    /// <summary>Counts the children as they are gathered.</summary>
    public int pTest;

    /// <summary>The effects, in child order.</summary>
    public GameObject[] particles = Array.Empty<GameObject>();

    /// <summary>Whether <see cref="goToDisable"/> is hidden at start.</summary>
    public bool disableObject;

    /// <summary>An object hidden at start when <see cref="disableObject"/> is set.</summary>
    public GameObject? goToDisable;

    /// <summary>Gathers the effects and shows the first; the other children keep the visibility the scene gave them.</summary>
    public override void Start()
    {
        particles = new GameObject[transform.childCount];
        pTest = 0;
        foreach (var child in transform.children) particles[pTest++] = child.gameObject;
        pLength = particles.Length;
        pCurrent = 0;
        if (pLength > 0)
        {
            particles[0].SetActive(true);
            ShowName();
        }
        if (disableObject && goToDisable is { IsDestroyed: false } hide) hide.SetActive(false);
    }

    /// <summary>Hides the current effect and shows the next, after the last the first.</summary>
    public void GoForward()
    {
        if (pLength == 0) return;
        particles[pCurrent].SetActive(false);
        pCurrent = pCurrent + 1 < pLength ? pCurrent + 1 : 0;
        Show(particles[pCurrent]);
        ShowName();
    }

    /// <summary>Hides the current effect and shows the previous, before the first the last.</summary>
    public void GoBackward()
    {
        if (pLength == 0) return;
        particles[pCurrent].SetActive(false);
        pCurrent = pCurrent < 1 ? pLength - 1 : pCurrent - 1;
        Show(particles[pCurrent]);
        ShowName();
    }

    /// <summary>
    /// Shows an effect and starts its emitters afresh: a hidden effect's particles stood still where it was left, and
    /// its opening burst belongs to the moment it appears.
    /// </summary>
    private static void Show(GameObject effect)
    {
        effect.SetActive(true);
        foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>())
        {
            ps.Clear();
            if (ps.playOnAwake) ps.Play();
        }
    }

    private void ShowName()
    {
        if (pText is { IsDestroyed: false } text) text.text = particles[pCurrent].name;
    }
}
