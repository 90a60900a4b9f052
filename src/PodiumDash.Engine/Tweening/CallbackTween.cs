namespace PodiumDash.Engine.Tweening;

/// <summary>A tween with no value: a delayed call, or a callback placed on a sequence's timeline.</summary>
internal sealed class CallbackTween : Tween
{
    internal CallbackTween()
        : base(0d)
    {
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(double eased, long round)
    {
    }
}
