namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>Random orderings of lists, drawn with the engine's shared generator (seeded in tests).</summary>
    public static class StashUtility
    {
        /// <summary>
        /// Moves the elements of <paramref name="ts"/> into a new list in a random order; <paramref name="ts"/>
        /// ends empty. The draw excludes the last position while two or more remain, so the element last in
        /// <paramref name="ts"/> always ends up last.
        /// </summary>
        public static List<T> RandomSortA<T>(List<T> ts)
        {
            ArgumentNullException.ThrowIfNull(ts);
            int n = ts.Count;
            var result = new List<T>(n);
            while (result.Count < n)
            {
                // Each draw moves the drawn element itself out, so repeated (or equal) elements are all kept
                // and the loop ends after n draws; a "not yet in the result" test would starve on a repeat.
                int k = GameRandom.Range(0, ts.Count - 1);
                result.Add(ts[k]);
                ts.RemoveAt(k);
            }
            return result;
        }

        /// <summary>
        /// A new list with the elements of <paramref name="ts"/> in a random order; <paramref name="ts"/> is not
        /// changed. Each element is inserted before a random existing one, never appended, so the first
        /// element of <paramref name="ts"/> always ends up last.
        /// </summary>
        public static List<T> RandomSortB<T>(List<T> ts)
        {
            ArgumentNullException.ThrowIfNull(ts);
            var result = new List<T>(ts.Count);
            foreach (var e in ts)
                result.Insert(GameRandom.Range(0, result.Count), e);
            return result;
        }
    }
}
