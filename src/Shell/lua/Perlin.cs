namespace Shell.Lua;

/// <summary>Two-dimensional gradient (Perlin) noise on a fixed permutation, mapped to about 0 to 1.</summary>
public static class Perlin
{
    static readonly byte[] P = MakePermutation();

    // A fixed shuffle, so that the noise is the same in every run.
    static byte[] MakePermutation()
    {
        var p = new byte[512];
        var rng = new Random(1337);
        var perm = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        rng.Shuffle(perm);
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }

    public static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // The 2D gradient noise lies within about ±0.71; spread it over 0..1.
        return Math.Clamp(Lerp(x1, x2, v) * 0.70710678f + 0.5f, 0f, 1f);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };
}
