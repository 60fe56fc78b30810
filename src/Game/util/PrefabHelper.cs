using System.Runtime.CompilerServices;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Game.Util;

/// <summary>Instancing of templates through the engine's per-template object pools: instances are reused, never freed.</summary>
public static class PrefabHelper
{
    // The material a template's root renderer had on its first instance: the template's own look, which
    // CloneRenderer gives back to a reused instance whose look was changed while it was out.
    private static readonly ConditionalWeakTable<Prefab, Material> s_Looks = new();

    private static PrefabPools Pools => EngineRuntime.Require().Pools;

    /// <summary>Creates the template's pool; a missing template is reported and skipped.</summary>
    public static void SetUpPrefab(Prefab? prefab) => SetUpPrefab(prefab, 0);

    /// <summary>Creates the template's pool with <paramref name="initNumber"/> inactive instances made in advance.</summary>
    public static void SetUpPrefab(Prefab? prefab, int initNumber)
    {
        if (prefab == null)
        {
            Log.Error("prefab is null");
            return;
        }
        Pools.Create(prefab, Math.Max(0, initNumber));
    }

    /// <summary>An active instance: a free one reused, or a new one.</summary>
    public static GameObject Clone(Prefab prefab) => Clone(prefab, null);

    /// <summary>An active instance placed under <paramref name="parent"/>.</summary>
    public static GameObject Clone(Prefab prefab, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        bool firstTake = !s_Looks.TryGetValue(prefab, out _);
        var go = Pools.Take(prefab, parent);
        if (firstTake)
        {
            var r = go.GetComponent<MeshRenderer>();
            if (r != null) s_Looks.AddOrUpdate(prefab, r.SharedMaterial);
        }
        return go;
    }

    /// <summary>A component of a new active instance.</summary>
    public static T? Clone<T>(Prefab prefab) where T : class => Clone(prefab, null).GetComponent<T>();

    public static T? Clone<T>(Prefab prefab, Transform? parent) where T : class => Clone(prefab, parent).GetComponent<T>();

    /// <summary>An instance that takes the template's world position and rotation.</summary>
    public static GameObject CloneTransform(Prefab prefab)
    {
        var go = Clone(prefab);
        go.Transform.SetPositionAndRotation(prefab.Position, prefab.Rotation);
        return go;
    }

    /// <summary>An instance whose root renderer shows the template's own look again.</summary>
    public static GameObject CloneRenderer(Prefab prefab)
    {
        var go = Clone(prefab);
        var r = go.GetComponent<MeshRenderer>();
        if (r != null && s_Looks.TryGetValue(prefab, out var look)) r.Material = look;
        return go;
    }

    /// <summary>Returns the instance to its pool, inactive.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Pools.Recycle(obj);
    }
}
