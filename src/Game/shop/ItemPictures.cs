using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Shop;

/// <summary>
/// The shop's item pictures, taken once at start from the player's own racer model: its head with each head item,
/// the whole racer in each body material, in a moment of each victory dance, and its forearm with each bracelet. The
/// model is made for the pictures alone, out of sight, and destroyed at once (the renderer copies what it shows).
/// Without a picture taker (headless, tests) there are no pictures and the cells keep their drawn stand-ins.
/// </summary>
public sealed class ItemPictures : IItemPictureSource
{
    /// <summary>Picture size in pixels.</summary>
    public const int SIZE = 256;
    /// <summary>Where the model stands while it is photographed: far below the course.</summary>
    public static readonly Vector3 StudioPosition = new(0f, -500f, 0f);
    /// <summary>How far into each dance its picture is taken (normalized time).</summary>
    public const float DANCE_MOMENT = 0.3f;

    private readonly Dictionary<(SkinType, int), Sprite> m_Pictures = new();

    public Sprite? GetPicture(SkinType skinType, int skinIndex) => m_Pictures.GetValueOrDefault((skinType, skinIndex));

    public int Count => m_Pictures.Count;

    /// <summary>Takes every item's picture through <paramref name="capture"/>; null when no racer model is configured.</summary>
    public static ItemPictures? Take(IPictureCapture capture, Prefab? racerPrefab, ShopConfig config)
    {
        if (racerPrefab == null) return null;
        var pictures = new ItemPictures();
        var obj = racerPrefab.Instantiate(null);
        try
        {
            obj.Transform.SetPositionAndRotation(StudioPosition, Quaternion.Identity);
            var racer = obj.GetComponent<BasePlayer>();
            if (racer == null)
            {
                Log.Warning($"Shop: the racer template \"{racerPrefab.Name}\" has no racer; the shop shows drawn pictures.");
                return null;
            }
            if (racer.rigidbody != null) racer.rigidbody.IsKinematic = true;
            racer.m_Crown?.SetActive(false);
            racer.m_TransArrow?.GameObject.SetActive(false);
            pictures.TakeAll(capture, racer, config);
        }
        finally
        {
            GameObject.DestroyImmediate(obj);
        }
        return pictures;
    }

    private void TakeAll(IPictureCapture capture, BasePlayer racer, ShopConfig config)
    {
        var root = racer.Transform;
        var skin = racer.m_PlayerSkin;
        var head = root.Find("Model/Hips/Spine/Head") ?? root;
        ShowBracelet(racer, -1);
        Pose(racer, null);
        if (skin != null)
        {
            skin.SetSkin(SkinType.Body, 0);
            // Heads: the face and the item, seen a little from the side.
            Vector3 face = head.Position + new Vector3(0f, 0.16f, 0f);
            var headView = new PictureView(face + new Vector3(0.55f, 0.22f, 1.55f), face, 26f);
            for (int i = 0; i < config.listItemSkinHeadConfig.Count && i < skin.m_ListHeadSkinObj.Count; i++)
            {
                skin.SetSkin(SkinType.Head, i);
                m_Pictures[(SkinType.Head, i)] = capture.Capture(root, headView, SIZE);
            }
            skin.SetSkin(SkinType.Head, 0);
        }

        // Bodies and dances: the whole racer.
        Vector3 body = root.Position + new Vector3(0f, 0.62f, 0f);
        var bodyView = new PictureView(body + new Vector3(0.9f, 0.35f, 2.9f), body, 30f);
        if (skin != null)
            for (int i = 0; i < config.listItemSkinBodyConfig.Count && i < config.listSkinbodyMat.Count; i++)
            {
                if (config.listSkinbodyMat[i] == null) continue;
                skin.SetSkin(SkinType.Body, i);
                m_Pictures[(SkinType.Body, i)] = capture.Capture(root, bodyView, SIZE);
            }
        skin?.SetSkin(SkinType.Body, 0);
        for (int i = 0; i < config.listItemAnimVictoryConfig.Count && i < RacerAnimations.DanceCount; i++)
        {
            Pose(racer, RacerAnimations.DanceState(i));
            m_Pictures[(SkinType.AnimVictory, i)] = capture.Capture(root, bodyView, SIZE);
        }
        Pose(racer, null);

        // Bracelets: the right forearm alone, close.
        if (racer.m_Bracelet.Length > 0)
        {
            var holder = racer.m_Bracelet[racer.m_Bracelet.Length - 1];
            var forearm = holder.Parent ?? holder;
            Vector3 wrist = holder.Position;
            var wristView = new PictureView(wrist + new Vector3(0.42f, 0.16f, 0.5f), wrist + new Vector3(0f, 0.06f, 0f), 30f);
            for (int i = 0; i < config.listItemBraceletConfig.Count && i < holder.ChildCount; i++)
            {
                ShowBracelet(racer, i);
                m_Pictures[(SkinType.Bracelet, i)] = capture.Capture(forearm, wristView, SIZE);
            }
        }
    }

    // The animator's pose: a moment of a state, or the standing pose.
    private static void Pose(BasePlayer racer, string? state)
    {
        var animator = racer.animator;
        if (animator == null) return;
        if (animator.Controller == null) animator.Controller = RacerAnimations.Controller;
        if (state != null) animator.Play(state, DANCE_MOMENT);
        else animator.Play(HumanoidAnimations.LocomotionState);
        animator.Evaluate(0f);
    }

    // Design <paramref name="index"/> on both arms; -1 hides them.
    private static void ShowBracelet(BasePlayer racer, int index)
    {
        foreach (var holder in racer.m_Bracelet)
        {
            holder.GameObject.SetActive(index >= 0);
            for (int c = 0; c < holder.ChildCount; c++) holder.GetChild(c).GameObject.SetActive(c == index);
        }
    }
}
