using Empinada.Engine.Core;

namespace Empinada.Game.Ads;

/// <summary>A fall counter beside a rewarded-ad component, wrapped back to 0 when it reaches its limit.</summary>
public sealed class RagdollAd : Component
{
    public int amountFall;
    public int Limit;
    public Rewarded? r;

    protected override void OnCreate() => r = GetComponent<Rewarded>();

    protected override void FrameStep()
    {
        if (amountFall == Limit)
            amountFall = 0;
    }
}
