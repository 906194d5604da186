/*
 * Turns native Vector4 arrays into managed lists by copying through one shared array and refilling
 * shared lists. Nothing is locked, so calls must not overlap.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>Shared scratch lists of 65,536 entries, made once; each call overwrites the previous result.</summary>
public static class ListPool
{
    public const int Capacity = 65536;
    public static readonly Vector4[] Vector4Array = new Vector4[Capacity];
    public static readonly List<Vector4> Vector4List = new(Capacity);
    public static readonly List<Vector2> Vector2List1 = new(Capacity);
    public static readonly List<Vector2> Vector2List2 = new(Capacity);

    /// <summary>
    /// A length beyond the source fails at the slice and one beyond 65,536 at the copy, both before
    /// the list is cleared.
    /// </summary>
    public static List<Vector4> ToVector4List(NativeArray<Vector4> src, int length)
    {
        src.AsSpan()[..length].CopyTo(Vector4Array);
        Vector4List.Clear();
        for (int i = 0; i < length; i++) Vector4List.Add(Vector4Array[i]);
        return Vector4List;
    }

    public static void ToVector2Lists(NativeArray<Vector4> src, int length, out List<Vector2> list1, out List<Vector2> list2)
    {
        src.AsSpan()[..length].CopyTo(Vector4Array);
        Vector2List1.Clear();
        Vector2List2.Clear();
        for (int i = 0; i < length; i++)
        {
            // (1, 2, 3, 4) becomes (1, 2) in the first list and (3, 4) in the second, at the same
            // index.
            var v = Vector4Array[i];
            Vector2List1.Add(new Vector2(v.X, v.Y));
            Vector2List2.Add(new Vector2(v.Z, v.W));
        }
        list1 = Vector2List1;
        list2 = Vector2List2;
    }
}
