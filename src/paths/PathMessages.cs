namespace Palabras.Paths;

/// <summary>The fixed log lines of the spline library, word for word.</summary>
public static class PathMessages
{
    /// <summary>Error: a point list refreshed before <c>Init</c>.</summary>
    public const string ListNotInitialised = "Lumaro Path Point List was not initialised - run Init();";

    /// <summary>Error: a negative index.</summary>
    public const string IndexMinus = "Index can't be minus";

    /// <summary>Error: an index past the end.</summary>
    public const string IndexOutOfRange = "Index out of range";

    /// <summary>Error: a bracketing search on an empty list.</summary>
    public const string NoPointsToDrawFrom = "No points to draw from";

    /// <summary>Error: a position query on a path of fewer than 2 control points.</summary>
    public const string NotEnoughPoints = "Not enough points to define a curve";

    /// <summary>Error: a path linked to itself as its next path.</summary>
    public const string SelfLink =
        "Do not link a path to itself! The Universe would crumble and it would be your fault!! If you want to loop a path, just toggle the loop option...";

    /// <summary>Information: the minimum-points rule refused a removal.</summary>
    public const string MinimumPoints =
        "We can't see any point in allowing you to delete any more points so we're not going to do it.";
}
