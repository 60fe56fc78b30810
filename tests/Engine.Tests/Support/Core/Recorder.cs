/*
 * Appends "id.callback" to one static list for each lifecycle callback, so a test can compare the
 * order of calls across several objects.
 */
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static and never cleared here, so entries from an earlier test remain until a test clears
    /// them.
    /// </summary>
    public static readonly List<string> Calls = new();
    public static string NextId = "";
    /// <summary>
    /// Copied at construction: set NextId before creating the component, as later changes do not
    /// reach it.
    /// </summary>
    public string Id = NextId;

    protected internal override void Awake() => Calls.Add(Id + ".Awake");
    protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
    protected internal override void Start() => Calls.Add(Id + ".Start");
    protected internal override void Update() => Calls.Add(Id + ".Update");
    protected internal override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
    protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
    protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
    protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
}
