using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Effects;
using CupRacer.Engine.Tweening;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;

namespace CupRacer.UI;

// The result screens: success with its reward, failure with a retry, and the coins that fly the
// reward into the gold counter.
public sealed partial class MainUI
{
    /// <summary>Gold for a won level before the balls' bonus.</summary>
    public const int BaseReward = 20;

    /// <summary>Coins that fly into the counter when the reward is paid.</summary>
    public const int CoinCount = 20;

    // The reward of a won level is stored with the level number at game over, so a player who
    // quits on the success screen keeps it; the next-level button only flies the coins, counting
    // up from the gold as it was before.
    bool rewardStored;
    int goldBeforeReward;

    public void OnGameOver(object[] args)
    {
        GroupOf(LvlProgress).TweenAlpha(0f, 0f).SetRecyclable();
        GroupOf(settle).TweenAlpha(1f, 0f).SetRecyclable();
        var data = DataManager.Instance!;
        int levelNumber = data.LevelId;
        var game = Game.Instance!;
        int bonus = BallBonus(game.pingpongs);
        var player = game.players[0].GetComponent<PlayerCharactor>()!;
        bool won = player.isReachEnd;
        // Raced against rivals: the order is shown, and a won race pays for the player's place too.
        bool raced = game.players.Count > 1;
        int placeReward = 0;
        if (raced)
        {
            FinishingOrder(game.players, rankList, finishingOrder);
            int place = finishingOrder.IndexOf(player);
            if (won && place < Cfg.Rank_Reward.Length) placeReward = (int)MathF.Ceiling(Cfg.Rank_Reward[place]);
            ShowFinishingOrder(finishingOrder, player, won ? placeReward : 0);
        }
        var res = ResManager.Instance!;
        if (won)
        {
            bgPanel.SceneObject.SetActive(false);
            ImageOf(topImage).Sprite = res.LoadSprite("ui", "ui_green", true);
            passGold = bonus + BaseReward + placeReward;
            goldBeforeReward = data.Gold;
            data.RecordWin((int)MathF.Ceiling(passGold));
            rewardStored = true;
            var flagImage = ImageOf(flag);
            flagImage.Sprite = res.LoadSprite("ui", "ui_level_conpleted", true);
            flagImage.SetNativeSize();
            TextOf(Node(prizeBgImage, "PrizeText")).Text = NumberTexts.Reward.Of((int)passGold);
            TextOf(Node(cupBgImage, "CupText")).Text = NumberTexts.Plain.Of(player.CupsFinishedWith);
            isPass = true;
            ShowSuccessUI();
        }
        else
        {
            bgPanel.SceneObject.SetActive(true);
            ImageOf(topImage).Sprite = res.LoadSprite("ui", "ui_red", true);
            var flagImage = ImageOf(flag);
            flagImage.Sprite = res.LoadSprite("ui", "ui_you_lost", true);
            flagImage.SetNativeSize();
            ShowFailUI();
        }
        Engine.Analytics.GameFinished(isPass, (int)passGold, NumberTexts.Plain.Of(levelNumber));
    }

    /// <summary>The racers of the race just over, first to last.</summary>
    readonly List<Charactor> finishingOrder = new(3);

    /// <summary>The words of the places on the finishing order.</summary>
    static readonly string[] Places = ["1st", "2nd", "3rd", "4th", "5th", "6th", "7th", "8th"];

    /// <summary>
    /// The racers in finishing order: those through the finish in the order they crossed it (as
    /// their reports came in), then any through without a report, then the rest, the furthest along
    /// first (dead or still racing, where they are now).
    /// </summary>
    public static void FinishingOrder(List<SceneObject> players, List<Transform> reported, List<Charactor> order)
    {
        order.Clear();
        foreach (var node in reported)
        {
            var racer = node.IsAlive() ? node.SceneObject.GetComponent<Charactor>() : null;
            if (racer != null && !order.Contains(racer) && players.Contains(racer.SceneObject)) order.Add(racer);
        }
        foreach (var so in players)
            if (so.IsAlive() && so.GetComponent<Charactor>() is { isReachEnd: true } racer && !order.Contains(racer)) order.Add(racer);
        int through = order.Count;
        foreach (var so in players)
        {
            if (!so.IsAlive() || so.GetComponent<Charactor>() is not { } racer || order.Contains(racer)) continue;
            int i = order.Count;
            while (i > through && order[i - 1].Transform.Position.Z < racer.Transform.Position.Z) i--;
            order.Insert(i, racer);
        }
    }

    /// <summary>The finishing order on the result screen: place, name in the racer's colour, and what the player's place paid.</summary>
    void ShowFinishingOrder(List<Charactor> order, Charactor player, int placeReward)
    {
        var panel = Node(Transform, "RankBgImage");
        for (int i = 0; ; i++)
        {
            var row = panel.GetChildByName("Rank" + (i + 1));
            if (row == null) break;
            bool used = i < order.Count;
            row.SceneObject.SetActive(used);
            if (!used) continue;
            var racer = order[i];
            TextOf(Node(row, "Place")).Text = Places[System.Math.Min(i, Places.Length - 1)];
            var name = TextOf(Node(row, "Name"));
            name.Text = racer.charactorName;
            name.Color = racer.BandColor;
            TextOf(Node(row, "Gold")).Text = racer == player && placeReward > 0
                ? NumberTexts.Plus.Of(placeReward)
                : "";
        }
        rankBgImage = panel;
        panel.LocalScale = Vector3.Zero;
        panel.SceneObject.SetActive(true);
    }

    /// <summary>The finishing order's panel, once a race with rivals is over; it pops in with the result.</summary>
    Transform? rankBgImage;

    static Tweener<Vector3> PopFinishingOrder(Transform panel) => panel.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack);

    /// <summary>Five gold per row of the cup for every ball that lies in a cup.</summary>
    public static int BallBonus(List<SceneObject> balls)
    {
        int bonus = 0;
        foreach (var ball in balls)
        {
            var p = ball.IsAlive() ? ball.GetComponent<Pingpong>() : null;
            if (p != null && p.isEnterCup) bonus += p.row * 5;
        }
        return bonus;
    }

    // The result screens' moving parts where the layout had them before the first result showed, and
    // the tweens of the result on screen: a result that follows the level-completed preview (A) starts
    // from the layout again, not from where the preview left the stripe, the panels and NEXT.
    bool resultShown;
    Vector3 topHome, prizeHome, cupHome;
    readonly List<TweenHandle> resultTweens = new(8);

    void BeginResult()
    {
        if (!resultShown)
        {
            resultShown = true;
            // The prize panel was hidden since the HUD was built, so the canvas has not laid it out yet
            // and its transform still has its template place; the slides start from where it is drawn.
            PlaceOnCanvas(prizeBgImage);
            PlaceOnCanvas(cupBgImage);
            (topHome, prizeHome, cupHome) = (topImage.LocalPosition, prizeBgImage.LocalPosition, cupBgImage.LocalPosition);
            return;
        }
        foreach (var t in resultTweens) t.Kill(false);
        resultTweens.Clear();
        topImage.LocalPosition = topHome;
        prizeBgImage.LocalPosition = prizeHome;
        cupBgImage.LocalPosition = cupHome;
        prizeBgImage.SceneObject.SetActive(false);
        oneButton.SceneObject.SetActive(false);
    }

    void KeepResultTween(TweenHandle tween)
    {
        // Those over are dropped first: the list then keeps the room it has, race after race.
        tweenList.RemoveAll(static t => !t.IsActive);
        tweenList.Add(tween);
        resultTweens.Add(tween);
    }

    // The HUD's delayed calls and the result's tween completions, made with the HUD (in the level's
    // first frame), so the race and its result make none as they go.
    Action flagShown = null!, nextShown = null!, retryShown = null!, hideGuide = null!;

    void MakeDelayedCalls()
    {
        hideGuide = () => guide.SceneObject.SetActive(false);
        shrinkOldest = ShrinkOldestLabel;
        flagShown = () =>
        {
            KeepResultTween(Pulse(flag, 1.2f, 1.2f).Handle);
            ShowColourStripe();
        };
        nextShown = () => KeepResultTween(Pulse(oneButton, 1.1f, 1.1f).Handle);
        retryShown = () => KeepResultTween(Pulse(againButton, 1.1f, 1.1f).Handle);
    }

    public void ShowSuccessUI()
    {
        BeginResult();
        flag.LocalScale = Vector3.Zero;
        flag.SceneObject.SetActive(true);
        prizeBgImage.SceneObject.SetActive(true);
        cupBgImage.SceneObject.SetActive(true);
        oneButton.LocalScale = Vector3.Zero;
        oneButton.SceneObject.SetActive(true);

        var sequence = Tween.Sequence().SetRecyclable()
            .Append(topImage.TweenLocalMoveY(topImage.LocalPosition.Y - 226f, 0.4f).SetEase(Ease.OutBounce))
            .Append(flag.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutSine).OnComplete(flagShown))
            .Append(prizeBgImage.TweenLocalMoveX(prizeBgImage.LocalPosition.X + 840f, 0.4f).SetEase(Ease.OutBack))
            .Append(cupBgImage.TweenLocalMoveX(cupBgImage.LocalPosition.X - 840f, 0.4f).SetEase(Ease.OutBack));
        if (rankBgImage != null) sequence.Join(PopFinishingOrder(rankBgImage));
        sequence
            .Append(oneButton.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutSine).OnComplete(nextShown));
        KeepResultTween(sequence.Handle);
    }

    public void ShowFailUI()
    {
        BeginResult();
        tryImage.LocalScale = Vector3.Zero;
        flag.LocalScale = Vector3.Zero;
        flag.SceneObject.SetActive(true);
        againButton.LocalScale = Vector3.Zero;
        againButton.SceneObject.SetActive(true);
        tryImage.SceneObject.SetActive(true);
        LevelText.LocalScale = Vector3.Zero;
        LevelText.SceneObject.SetActive(true);

        KeepResultTween(topImage.TweenLocalMoveY(topImage.LocalPosition.Y - 226f, 0f).SetEase(Ease.Linear).SetRecyclable().Handle);
        KeepResultTween(flag.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack).SetRecyclable().Handle);
        KeepResultTween(LevelText.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack).SetRecyclable().Handle);
        KeepResultTween(tryImage.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack).SetRecyclable().Handle);
        if (rankBgImage != null) KeepResultTween(PopFinishingOrder(rankBgImage).SetRecyclable().Handle);
        KeepResultTween(againButton.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack).SetRecyclable()
            .OnComplete(retryShown).Handle);
    }

    static void PlaceOnCanvas(Transform node)
    {
        if (node.SceneObject.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = rect.AnchoredPosition;
    }

    /// <summary>A breathing scale loop: up to <paramref name="peak"/>, pause, back to 1, pause, forever.</summary>
    static Sequence Pulse(Transform node, float peak, float upTime) => Tween.Sequence().SetRecyclable()
        .Append(node.TweenScale(peak, upTime).SetEase(Ease.Linear))
        .AppendInterval(0.1f)
        .Append(node.TweenScale(1f, 1f).SetEase(Ease.Linear))
        .AppendInterval(0.1f)
        .SetLoops(-1, LoopType.Restart);

    /// <summary>The confetti over a won result, made hidden with the HUD so the result screen builds nothing.</summary>
    SceneObject? colourStripe;

    /// <summary>Makes the confetti hidden; without its template there is none until a result asks for it, and fails.</summary>
    void MakeColourStripe()
    {
        var template = ResManager.Instance!.LoadAsset<SceneObject>("Effects/Screen_ConfettiExplosion", "Screen_ConfettiExplosion");
        if (template == null) return;
        var colour = Engine.Instantiate(template);
        colour.SetActive(false);
        colour.Layer = 11;
        colour.Transform.LocalScale = new Vector3(2.4f);
        colour.Name = "colour";
        Game.Instance!.effects.Add(colour);
        colourStripe = colour;
    }

    public void ShowColourStripe()
    {
        var road = Engine.Find("road0") ?? throw new InvalidOperationException("The level has no \"road0\"");
        var platform = road.Transform.GetChildByName("circlePlat")
            ?? throw new InvalidOperationException("\"road0\" has no \"circlePlat\"");
        if (!colourStripe.IsAlive()) MakeColourStripe();
        var colour = colourStripe.IsAlive() ? colourStripe!
            : throw new InvalidOperationException("Template \"Effects/Screen_ConfettiExplosion\" is missing");
        colour.Transform.Position = platform.Position + new Vector3(0f, -2f, 6.5f);
        colour.SetActive(true);
        Restart(colour);
    }

    internal static void Restart(SceneObject effect)
    {
        var particles = effect.GetComponentInChildren<ParticleSystem>();
        if (particles == null) return;
        particles.Stop();
        particles.Play();
    }

    void OnNextLevelClicked()
    {
        ButtonOf(oneButton).Interactable = false;
        PlayGoldEffect(passGold);
        this.Delay(1.5f, () => Game.Instance!.EnterNextLevel());
    }

    void OnRetryClicked()
    {
        ButtonOf(againButton).Interactable = false;
        this.Delay(1f, () => Game.Instance!.EnterNextLevel());
    }

    /// <summary>
    /// Pays <paramref name="gold"/> at once (unless the game over stored this level's reward already)
    /// and flies twenty coins into the counter, which catches up coin by coin from the gold before it.
    /// </summary>
    public void PlayGoldEffect(float gold)
    {
        if (gold == 0f) return;
        var data = DataManager.Instance!;
        int shown;
        if (rewardStored)
        {
            shown = goldBeforeReward;
        }
        else
        {
            shown = data.Gold;
            data.Gold = DataManager.SaturatingAdd(data.Gold, (int)MathF.Ceiling(gold));
        }
        int perCoin = (int)MathF.Ceiling(gold / CoinCount);
        var goldText = TextOf(Node(user, "GoldText"));
        var goldImage = Node(user, "GoldImage");
        var coinSprite = ResManager.Instance!.LoadSprite("ui", "ui_Purple", true);
        var random = Engine.Random;
        var moments = GameMoments.Of(Engine);
        int counted = 0;
        for (int k = 0; k < CoinCount; k++)
        {
            float s = random.Range(0f, 0.1f);
            var coin = new SceneObject("gold");
            coin.Transform.SetParent(Transform, true);
            var rect = coin.AddComponent<UIRect>();
            coin.AddComponent<UIImage>().Sprite = coinSprite;
            rect.SizeDelta = new Vector2(50f, 50f);
            coin.Transform.LocalScale = new Vector3(s);
            rect.AnchoredPosition = new Vector2(0.5f, 0.5f);
            rect.AnchorMin = new Vector2(0.5f, 0.5f);
            rect.AnchorMax = new Vector2(0.5f, 0.5f);
            int a = random.Range(-80, 80), b = random.Range(-80, 80);
            coin.Transform.LocalPosition = prizeBgImage.LocalPosition + new Vector3(a, b, 0f);
            var world = coin.Transform.Position;
            float u = world.Z != 0f ? world.Z : 1f;
            float c = random.Range(-5f, 5f), e = random.Range(-5f, 5f);
            var first = world + new Vector3(c / u, e / u, 0f);
            var second = goldImage.Position;
            float t = 0.2f + 0.015f * k;
            Sequence? flight = null;
            flight = Tween.Sequence().SetRecyclable()
                .Append(coin.Transform.TweenScale(Vector3.One, t))
                .Append(coin.Transform.TweenMove(first, t))
                .AppendInterval(0.1f)
                .Append(coin.Transform.TweenMove(second, t))
                .AppendCallback(() =>
                {
                    flight!.Kill(false);
                    EngineObject.Destroy(coin);
                    shown = DataManager.SaturatingAdd(shown, perCoin);
                    goldText.Text = NumberTexts.Plain.Of(shown);
                    moments.Tell(GameMoment.CoinCounted, count: ++counted);
                });
            tweenList.Add(flight.Handle);
        }
    }
}
