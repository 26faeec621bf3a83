using Ombrix.Engine;

namespace Extensions;

public static class IEnumerableExtensions
{
    /// <summary>One element drawn uniformly with the shared generator (one draw per call).</summary>
    public static T GetRandom<T>(this IReadOnlyList<T> source)
    {
        if (source.Count == 0) throw new ArgumentException("GetRandom needs a list with at least one element.", nameof(source));
        return source[GameRandom.Range(0, source.Count)];
    }
}
