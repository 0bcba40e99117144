namespace Engine;

/// <summary>The first and last of the top-level tweens indexed under one id or target, linked in making order.</summary>
internal struct TweenChain
{
    public TweenCore? First;
    public TweenCore? Last;
}
