namespace Gale.Tweening;

/// <summary>
/// Yielded by a per-frame task to resume once a tween has completed or been killed, in the frame in which that
/// happened: <c>yield return tween.WaitForCompletion();</c>.
/// </summary>
public sealed class WaitForTween : AsyncOperation
{
    internal WaitForTween(Tween tween)
    {
        Tween = tween;
    }

    public Tween Tween { get; }

    internal void Finish() => MarkDone();
}
