/*
 * Works as a state machine stepped once per frame. AnimStart sets the totals and enters
 * GENERATE_COIN, which adds coins to ImgCoinList; COIN_MOVE then flies them to GoalObj and empties
 * the list, and FinishAnimation sets END. END stays until the owner puts AnimMode back to IDLE or
 * starts another run, so owners poll it to learn that the flight is over.
 */
using System.Numerics;
using Platform;

namespace VelkFramework;

/// <summary>
/// The coin reward animation: coins spring up around this element, fly to the coin counter and raise its
/// running count on each arrival until the new total is reached.
/// </summary>
public sealed class CoinGetAnimScript : Component
{
    public enum E_ANIM_MODE
    {
        IDLE = 0,
        GENERATE_COIN = 1,
        COIN_MOVE = 2,
        END = 3,
    }

    public Prefab? ImgCoinPrefab;
    public RectTransform? GoalObj;
    public AudioClip? audioEnd;
    public UICoinScript? CoinScript;
    public const int COIN_INSTANCE_NUM = 15;
    public const float COIN_ANIME_SPEED = 5f;
    public List<GameObject> ImgCoinList = new();
    public E_ANIM_MODE AnimMode = E_ANIM_MODE.IDLE;
    public RectTransform? MyRectT;
    public AudioSource? audio;
    public int AddCoin;
    public int SumCoin;

    /// <summary>
    /// Largest offset on each axis, so coins appear within 150 either side of this element.
    /// </summary>
    private const float SPREAD = 150f;
    private const float ARRIVE_MARGIN = 3f;

    protected override void Start()
    {
        AnimMode = E_ANIM_MODE.IDLE;
        MyRectT = GameObject.RectTransform;
    }

    public void AnimStart(int nowCoin, int addCoin)
    {
        AnimMode = E_ANIM_MODE.GENERATE_COIN;
        ImgCoinList.Clear();
        if (CoinScript != null) CoinScript.TmpNum = nowCoin;
        AddCoin = addCoin;
        SumCoin = nowCoin + addCoin;
        // With nothing to add the run goes straight to END, so an owner waiting for END still
        // carries on.
        if (addCoin == 0)
        {
            if (CoinScript != null) CoinScript.TmpNum = 0;
            AnimMode = E_ANIM_MODE.END;
        }
    }

    protected override void FrameStep()
    {
        switch (AnimMode)
        {
            case E_ANIM_MODE.GENERATE_COIN:
                // One coin per frame: 15 frames fill the list, and the next one only switches the
                // mode.
                if (ImgCoinList.Count < COIN_INSTANCE_NUM) GenerateCoin();
                else AnimMode = E_ANIM_MODE.COIN_MOVE;
                break;
            case E_ANIM_MODE.COIN_MOVE:
                if (ImgCoinList.Count > 0) MoveCoins();
                else FinishAnimation();
                break;
        }
    }

    private void GenerateCoin()
    {
        var coin = GameObject.Instantiate(ImgCoinPrefab);
        coin.Transform.SetParent(MyRectT?.Parent, false);
        if (coin.RectTransform is { } rt && MyRectT != null)
            rt.AnchoredPosition = MyRectT.AnchoredPosition
                + new Vector2(GameRandom.Range(-SPREAD, SPREAD), GameRandom.Range(-SPREAD, SPREAD));
        ImgCoinList.Add(coin);
    }

    private void MoveCoins()
    {
        if (GoalObj == null) return;
        var goal = GoalObj.Position;
        // Share of the remaining distance covered this frame: 0.02 s gives 0.1. The cap stops a
        // frame longer than 0.2 s from overshooting the goal.
        float k = MathF.Min(1f, COIN_ANIME_SPEED * Time.DeltaTime);
        for (int i = 0; i < ImgCoinList.Count;)
        {
            var coin = ImgCoinList[i];
            var t = coin.Transform;
            t.Position = Vector3.Lerp(t.Position, goal, k);
            var p = t.Position;
            // One-sided: the coins come up from below and in from the right of the counter.
            if (p.Y >= goal.Y - ARRIVE_MARGIN && p.X <= goal.X + ARRIVE_MARGIN)
            {
                audio = coin.GetComponent<AudioSource>();
                if (CoinScript != null)
                {
                    // Divides by the coins still in flight, this one included. For 100 coins the
                    // steps are 6, 7, 7, 8 and so on, reaching 100 at the tenth arrival, and the
                    // cap below holds it there. The last coin divides by 1, so small rewards whose
                    // first steps round to 0 also reach the total.
                    CoinScript.TmpNum += AddCoin / ImgCoinList.Count;
                    if (CoinScript.TmpNum >= SumCoin) CoinScript.TmpNum = SumCoin;
                }
                // The delay keeps the coin's AudioSource alive for FinishAnimation, which plays
                // the end clip on the last one stored.
                GameObject.Destroy(coin, 1.0f);
                ImgCoinList.RemoveAt(i);
                // Removal shifts the next coin into index i, so i must not advance here.
                continue;
            }
            i++;
        }
    }

    private void FinishAnimation()
    {
        if (audio != null)
        {
            audio.Clip = audioEnd;
            audio.Play();
        }
        if (CoinScript != null) CoinScript.TmpNum = 0;
        AnimMode = E_ANIM_MODE.END;
    }
}
