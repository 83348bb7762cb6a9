namespace SiteTour.Platform.Core;

/// <summary>
/// Walks a read-only list (an object's components or children) by index. A foreach over such a list
/// goes through its interface and allocates an enumerator each time; per-frame walks use this instead.
/// </summary>
public static class ListWalk
{
    public static IndexWalk<T> Of<T>(IReadOnlyList<T> list) => new(list);

    public readonly struct IndexWalk<T>(IReadOnlyList<T> list)
    {
        public Enumerator GetEnumerator() => new(list);

        public struct Enumerator(IReadOnlyList<T> list)
        {
            private int _index = -1;

            public readonly T Current => list[_index];

            public bool MoveNext() => ++_index < list.Count;
        }
    }
}
