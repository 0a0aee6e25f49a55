/*
 * Writes each lifecycle call as "Label.Event" into a list, so tests can compare exact call order.
 */
using Orchard.Engine;

namespace Orchard.Engine.Tests;

/// <summary>Records its lifecycle calls into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Can be replaced, so a test can mix these entries with its own.
    /// </summary>
    public List<string> Events = new();
    /// <summary>
    /// Read at each call; renaming leaves earlier entries unchanged.
    /// </summary>
    public string Label = "r";

    private void Add(string e) => Events.Add(Label + "." + e);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add("Pause:" + paused);
}
