namespace Empinada.Game.Bike;

/// <summary>The rider's lean smoothing: the forward and sideways lean angles eased, frame by frame, toward the pose the bike's state asks for.</summary>
public static class LeanSmoothing
{
    /// <summary>Eases <paramref name="v"/> toward <paramref name="target"/> by the share <paramref name="k"/>.</summary>
    public static float Lerp(float v, float target, float k) => v + k * (target - v);

    /// <summary>The forward lean eased from <paramref name="current"/> toward <paramref name="target"/> degrees over <paramref name="h"/> seconds.</summary>
    public static float Forward(float current, float target, float h) => Lerp(current, target, h * 5f);

    /// <summary>The sideways lean eased from <paramref name="v"/>: toward the steering off a trick; on one toward the side last steered to, which <paramref name="lastLeft"/> keeps.</summary>
    public static float Sideways(float v, bool onTrick, float steer, ref bool lastLeft, float h)
    {
        if (!onTrick)
            return v + (steer * 40f - v) * h * 2.5f;
        if (steer < 0f)
            lastLeft = true;
        else if (steer > 0f)
            lastLeft = false;
        return v + h * 2.5f * ((lastLeft ? 35f : -35f) - v);
    }
}
