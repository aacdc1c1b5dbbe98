/*
 * Turns a tween's linear progress into eased progress: a caller picks a curve by enum value and
 * passes t to Evaluate, which pins both ends and computes one closed formula between them. The
 * bounce curves share a private piecewise helper, mirrored for the in form and halved for the
 * in-out form. Nothing is stored between calls, so calls may come in any order.
 */
namespace CrownTricks.Platform.Tweening;

/// <summary>The usual named easing curves.</summary>
public enum Ease
{
    Linear,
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
    /// <summary>
    /// Elastic and Back curves leave the 0 to 1 range on the way: OutElastic at t = 0.15 gives
    /// about 1.35, so eased values must not be assumed bounded.
    /// </summary>
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Easing functions over t in [0, 1]; each returns 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>The easing a tween gets when none is given.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets the Back overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const double C1 = 1.70158;
    private const double C2 = C1 * 1.525;
    /// <summary>
    /// One more than C1, so that InBack ends at C3 - C1 = 1.
    /// </summary>
    private const double C3 = C1 + 1;
    /// <summary>
    /// Makes the elastic sine repeat every 0.3 of t; C5 gives the in-out form a period of 0.225.
    /// </summary>
    private const double C4 = 2 * Math.PI / 3;
    private const double C5 = 2 * Math.PI / 4.5;

    public static double Evaluate(Ease ease, double t)
    {
        // The ends are cut off here because some formulas miss them (InExpo at 0 would give 2^-10)
        // and the Circ roots become NaN outside the range.
        if (t <= 0)
        {
            return 0;
        }

        if (t >= 1)
        {
            return 1;
        }

        // In-out curves run the in shape at half height up to 0.5, then its mirror: InOutQuad
        // gives 0.125 at 0.25 and 0.875 at 0.75. An undefined enum value falls back to linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - (Math.Pow((-2 * t) + 2, 2) / 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 3) / 2),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5 ? 8 * t * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 4) / 2),
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => 1 - Math.Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5 ? 16 * t * t * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 5) / 2),
            Ease.InExpo => Math.Pow(2, (10 * t) - 10),
            Ease.OutExpo => 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5 ? Math.Pow(2, (20 * t) - 10) / 2 : (2 - Math.Pow(2, (-20 * t) + 10)) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - (t * t)),
            Ease.OutCirc => Math.Sqrt(1 - Math.Pow(t - 1, 2)),
            Ease.InOutCirc => t < 0.5
                ? (1 - Math.Sqrt(1 - Math.Pow(2 * t, 2))) / 2
                : (Math.Sqrt(1 - Math.Pow((-2 * t) + 2, 2)) + 1) / 2,
            Ease.InElastic => -Math.Pow(2, (10 * t) - 10) * Math.Sin(((t * 10) - 10.75) * C4),
            Ease.OutElastic => (Math.Pow(2, -10 * t) * Math.Sin(((t * 10) - 0.75) * C4)) + 1,
            Ease.InOutElastic => t < 0.5
                ? -(Math.Pow(2, (20 * t) - 10) * Math.Sin(((20 * t) - 11.125) * C5)) / 2
                : (Math.Pow(2, (-20 * t) + 10) * Math.Sin(((20 * t) - 11.125) * C5) / 2) + 1,
            Ease.InBack => (C3 * t * t * t) - (C1 * t * t),
            Ease.OutBack => 1 + (C3 * Math.Pow(t - 1, 3)) + (C1 * Math.Pow(t - 1, 2)),
            Ease.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * (((C2 + 1) * 2 * t) - C2) / 2
                : ((Math.Pow((2 * t) - 2, 2) * (((C2 + 1) * ((t * 2) - 2)) + C2)) + 2) / 2,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
            _ => t,
        };
    }

    private static double OutBounce(double t)
    {
        // This is 2.75 squared, so the first arc reaches exactly 1 at t = 1 / d1.
        const double n1 = 7.5625;
        const double d1 = 2.75;
        if (t < 1 / d1)
        {
            return n1 * t * t;
        }

        if (t < 2 / d1)
        {
            // Centres t on this arc's lowest point, 0.75; at t = 0.5 the result is about 0.7656.
            // Each later arc is narrower with a higher floor, and neighbours meet at 1.
            t -= 1.5 / d1;
            return (n1 * t * t) + 0.75;
        }

        if (t < 2.5 / d1)
        {
            t -= 2.25 / d1;
            return (n1 * t * t) + 0.9375;
        }

        t -= 2.625 / d1;
        return (n1 * t * t) + 0.984375;
    }
}
