using System.Numerics;

/// <summary>Drops the z of 3-component vectors.</summary>
internal static class MyVector3Extension
{
    public static Vector2[] ToVector2Array(this Vector3[] v3)
    {
        var result = new Vector2[v3.Length];
        for (var i = 0; i < v3.Length; i++)
            result[i] = v3[i].GetV3fromV2();
        return result;
    }

    /// <summary>The (x, y) of <paramref name="v3"/>; the name reads backwards, the conversion is from three components to two.</summary>
    public static Vector2 GetV3fromV2(this Vector3 v3) => new(v3.X, v3.Y);
}
