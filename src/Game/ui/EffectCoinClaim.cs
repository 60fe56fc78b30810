using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.UI;

/// <summary>
/// Coins added after a race: a handful of coin images burst out from the screen centre, fly one after another to the
/// coin counter, and the counter counts up as each lands; at the end it shows the exact total and the callback runs.
/// </summary>
public sealed class EffectCoinClaim : Behaviour
{
    public RectTransform[] effectCoins = [];
    public GameObject EffectCoins = null!;
    public float allTimeSpawn = 0.3f;
    public float velocityCoinMove = 10f;

    /// <summary>The sequence of the effect started last, or null.</summary>
    public Sequence? Running { get; private set; }

    public void SpawnEffect(Text txtMainMoney, Vector2 posEnd, int moneyAdd, int endMoney, Action? callback)
    {
        if (moneyAdd <= 0)
        {
            callback?.Invoke();
            return;
        }
        if (effectCoins.Length == 0) throw new InvalidOperationException("EffectCoinClaim needs at least one coin image");
        for (int i = 0; i < effectCoins.Length; i++) effectCoins[i].GameObject.SetActive(false);
        int n = Math.Min(effectCoins.Length, moneyAdd);
        int perCoin = moneyAdd / n;
        int total = endMoney - moneyAdd;
        EffectCoins.SetActive(true);
        txtMainMoney.Value = StringHelper.GetNumber(total);
        var end = new Vector3(posEnd.X, posEnd.Y, 0f);

        var seq = Tweens.Sequence();
        for (int i = 0; i < n; i++)
        {
            var coin = effectCoins[i];
            coin.Transform.LocalScale = Vector3.One;
            coin.AnchoredPosition = Vector2.Zero;
            coin.GameObject.SetActive(true);
            float spread = allTimeSpawn / n * i * 2f + 0.2f;
            seq.Insert(0f, coin.TweenAnchorPos(PosRandomSpawnRuby(Vector2.Zero), spread).SetEase(Ease.OutQuad));
            float flight = 0.05f * 0.5f * i + 0.1f;
            seq.Insert(spread, coin.Transform.TweenPosition(end, flight).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                total += perCoin;
                txtMainMoney.Value = StringHelper.GetNumber(total);
                AudioSystem.Play(AudioSystem.COIN_COUNT, 1f, 1f + 0.03f * i);
                coin.GameObject.SetActive(false);
            }));
        }
        seq.OnComplete(() =>
        {
            txtMainMoney.Value = StringHelper.GetNumber(endMoney);
            EffectCoins.SetActive(false);
            callback?.Invoke();
        });
        Running = seq;
    }

    /// <summary><paramref name="posSpawn"/> moved by a random offset, x in [-400, 400] and y in [-300, 300].</summary>
    public static Vector2 PosRandomSpawnRuby(Vector2 posSpawn) =>
        new(posSpawn.X + EngineRandom.Range(-400f, 400f), posSpawn.Y + EngineRandom.Range(-300f, 300f));
}
