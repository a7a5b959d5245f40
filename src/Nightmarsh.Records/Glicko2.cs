namespace Nightmarsh.Records;

/// <summary>
/// Glickman's Glicko-2 rating update for one rating period (here: one match). Each game is an opponent's
/// rating and the score against it (1 win, 0 loss, 0.5 draw).
/// </summary>
public static class Glicko2
{
    private const double Scale = 173.7178;

    public static Rating Update(Rating player, IReadOnlyList<(Rating Opponent, double Score)> games, double tau = RatingTuning.Tau)
    {
        double mu = (player.Value - 1500) / Scale, phi = player.Deviation / Scale, sigma = player.Volatility;
        if (games.Count == 0)
        {
            double grown = Math.Sqrt(phi * phi + sigma * sigma);
            return new Rating(player.Value, Math.Min(grown * Scale, Rating.Initial.Deviation), sigma);
        }
        double vInverse = 0, sum = 0;
        foreach (var (o, s) in games)
        {
            double muJ = (o.Value - 1500) / Scale, phiJ = o.Deviation / Scale;
            double g = G(phiJ), e = 1 / (1 + Math.Exp(-g * (mu - muJ)));
            vInverse += g * g * e * (1 - e);
            sum += g * (s - e);
        }
        double v = 1 / vInverse, delta = v * sum;
        double newSigma = NewVolatility(phi, sigma, v, delta, tau);
        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double newMu = mu + newPhi * newPhi * sum;
        return new Rating(newMu * Scale + 1500, newPhi * Scale, newSigma);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    /// <summary>The Illinois search of step 5 of the method.</summary>
    private static double NewVolatility(double phi, double sigma, double v, double delta, double tau)
    {
        double a = Math.Log(sigma * sigma);
        double F(double x)
        {
            double ex = Math.Exp(x), d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }
        double A = a, B;
        if (delta * delta > phi * phi + v) B = Math.Log(delta * delta - phi * phi - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0) k++;
            B = a - k * tau;
        }
        double fA = F(A), fB = F(B);
        for (int i = 0; i < 200 && Math.Abs(B - A) > RatingTuning.Epsilon; i++)
        {
            double C = A + (A - B) * fA / (fB - fA), fC = F(C);
            if (fC * fB <= 0) { A = B; fA = fB; }
            else fA /= 2;
            B = C; fB = fC;
        }
        return Math.Exp(A / 2);
    }
}
