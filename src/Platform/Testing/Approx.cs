namespace Platform.Testing;

/// <summary>The one tolerance comparison of the tests: fails with "expected X, got Y" when two values differ by more than the tolerance.</summary>
public static class Approx
{
    public sealed class MismatchException : Exception
    {
        public MismatchException(string message) : base(message) { }
    }

    public static void Near(float expected, float actual, float tol = 1e-3f)
    {
        if (!(MathF.Abs(expected - actual) <= tol)) throw new MismatchException($"expected {expected}, got {actual} (tolerance {tol})");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        if (!((expected - actual).magnitude <= tol)) throw new MismatchException($"expected {expected}, got {actual} (tolerance {tol})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        if (!((expected - actual).magnitude <= tol)) throw new MismatchException($"expected {expected}, got {actual} (tolerance {tol})");
    }

    /// <summary>Colours compare per channel (red, green, blue), <paramref name="tol"/> steps of 255 apart at most.</summary>
    public static void Near(Color32 expected, Color32 actual, int tol)
    {
        if (Math.Abs(expected.r - actual.r) > tol || Math.Abs(expected.g - actual.g) > tol || Math.Abs(expected.b - actual.b) > tol)
            throw new MismatchException($"expected {expected.r},{expected.g},{expected.b} got {actual.r},{actual.g},{actual.b} (tolerance {tol})");
    }
}
