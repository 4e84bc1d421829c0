namespace Engine.Tweening;

/// <summary>
/// The easing curves: the standard Penner equations by name, with the numbers the scripts may pass.
/// <see cref="Unset"/> eases linearly, <see cref="Zero"/> jumps to the end at once and
/// <see cref="Custom"/> (a curve of the caller's, which this engine does not take) eases linearly.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce = 31,
    Zero = 32,
    Custom = 33,
}
