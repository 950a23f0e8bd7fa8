/*
 * Turns engine callbacks and routine resumptions into text entries of the form label.step, so that
 * the order of calls across several components can be compared as one list. The overrides and
 * routines all go through one private helper into a static list, which outlives any single
 * instance and keeps its entries until something clears it.
 */
using System.Collections;

namespace Nimbo.Engine.Tests.Core;

/// <summary>Records every step it receives, tagged with its label, into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "r";

    private void Note(string step) => Journal.Add($"{label}.{step}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Notes before it yields, so its first entry comes as soon as the routine is first advanced;
    /// the two routines below wait first and note nothing until that wait has passed.
    /// </summary>
    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Note("Routine");
            yield return null;
        }
    }

    public IEnumerator EndOfFrame()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            Note("EndOfFrame");
        }
    }

    public IEnumerator AfterFixed()
    {
        while (true)
        {
            yield return new WaitForFixedUpdate();
            Note("AfterFixed");
        }
    }

    private void Timed() => Note("Timed");
}
