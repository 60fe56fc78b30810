using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Ragdoll;

/// <summary>
/// One listener of a ragdoll notification as a template writes it: the object that carries the method, as a path
/// relative to the ragdoll's own object ("" for itself, ".." for its parent, "../Body" for a sibling), and the name of a
/// parameterless method of one of that object's components.
/// </summary>
public sealed class RagdollEventTarget
{
    public string ObjectPath { get; set; } = "";
    public string MethodName { get; set; } = "";

    public RagdollEventTarget() { }

    public RagdollEventTarget(string objectPath, string methodName)
    {
        ObjectPath = objectPath;
        MethodName = methodName;
    }

    public override string ToString() => $"{ObjectPath}:{MethodName}";

    /// <summary>Resolves <see cref="ObjectPath"/> from <paramref name="from"/>; null when a step names no object.</summary>
    public Transform? ResolveObject(Transform from)
    {
        Transform? cur = from;
        foreach (var part in ObjectPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            cur = part == ".." ? cur.Parent : cur.Find(part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>
    /// Adds a listener for this target to <paramref name="evt"/>: the first component of the resolved object that has
    /// the method. Returns an error message (naming the path and the method) when the wiring cannot be made.
    /// </summary>
    internal string? BindTo(EngineEvent evt, Transform from)
    {
        var obj = ResolveObject(from);
        if (obj == null) return $"no object at path \"{ObjectPath}\" from {from.GetPath()}";
        var comps = obj.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            try
            {
                evt.AddListener(comps[i], MethodName);
                return null;
            }
            catch (ArgumentException) { }
        }
        return $"no component of {obj.GetPath()} has a parameterless method \"{MethodName}\"";
    }
}
