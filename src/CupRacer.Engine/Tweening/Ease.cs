namespace CupRacer.Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration: linear or one of Robert Penner's curves.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>What a tween does at the end of each cycle when it loops.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,

    /// <summary>Play forward, then backward, alternately.</summary>
    Yoyo,

    /// <summary>Each cycle continues from where the last one ended, by the same change.</summary>
    Incremental,
}
