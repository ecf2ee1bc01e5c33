/*
 * Compares optional vectors by the length of their difference; two nulls count as equal, one alone
 * fails.
 */
namespace Engine.Tests;

public static class VectorAssert
{
    public static void Near(Vector3? expected, Vector3? actual, float tolerance = 1e-3f)
    {
        if (expected is null || actual is null)
        {
            Assert.Equal(expected, actual);
            return;
        }
        Assert.True((expected.Value - actual.Value).Magnitude <= tolerance, $"expected {expected}, got {actual}");
    }
}
