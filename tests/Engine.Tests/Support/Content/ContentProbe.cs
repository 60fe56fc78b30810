/*
 * Gives content loading one target member per kind of value: scalars, enums, vectors, colours,
 * collections, nested objects, references to scene objects and assets. It has no behaviour of its
 * own; a test reads the members back after loading.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class ContentProbe : Behaviour
{
    public int whole;
    public float number;
    public bool flag;
    public string? text;
    public ProbeKind kind;
    public ProbeFlags flags;
    public Vector3 offset;
    /// <summary>
    /// Starts at identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color hexTint;
    public List<int> counts = new();
    public string[] names = [];
    public Dictionary<string, float> weights = new();
    public ProbeInner? inner;
    public Transform? head;
    public GameObject? headObject;
    public MeshRenderer? headRenderer;
    public Behaviour? headProbe;
    public List<Transform> limbs = new();
    public Prefab? spawn;
    public ProbeConfig? config;
    public Material? look;
    public Material? inlineLook;
    /// <summary>
    /// A property among fields, so both ways of exposing a setting are covered.
    /// </summary>
    public float Speed { get; set; }
    public ProbeRange range;
    public ProbeRange fixedRange;
    public ProbeRange namedRange;
    public LayerMask mask;
}
