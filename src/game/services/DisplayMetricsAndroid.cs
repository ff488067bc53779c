using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The Android display metrics, read once through the Java bridge when the ad adapter starts and
/// kept in seven properties. Elsewhere than on Android nothing is read and every value stays 0.
/// </summary>
internal class DisplayMetricsAndroid
{
    /// <summary>The engine's Android player class, whose static field holds the running activity.</summary>
    public const string PlayerClass = "com.palabras.engine.PalabrasPlayer";
    public const string CurrentActivityField = "currentActivity";
    public const string MetricsClass = "android.util.DisplayMetrics";

    static DisplayMetricsAndroid() => StaticReset.Register(Clear);

    protected DisplayMetricsAndroid()
    {
    }

    public static float Density { get; protected set; }
    public static int DensityDPI { get; protected set; }
    public static int HeightPixels { get; protected set; }
    public static int WidthPixels { get; protected set; }
    public static float ScaledDensity { get; protected set; }
    public static float XDPI { get; protected set; }
    public static float YDPI { get; protected set; }

    /// <summary>Reads the metrics of the running engine's device; nothing off Android or without an engine.</summary>
    public static void DisplayMetrics()
    {
        if (Engine.Current is { } engine)
            DisplayMetrics(engine.App.Platform, engine.Services.AndroidRuntime);
    }

    /// <summary>
    /// Reads the metrics through <paramref name="runtime"/>. Every handle is released in the reverse
    /// order it was taken, also when a step fails; the failure then passes on to the caller, and values
    /// read before it keep their new values.
    /// </summary>
    public static void DisplayMetrics(RuntimePlatform platform, IAndroidRuntime runtime)
    {
        if (platform != RuntimePlatform.Android)
            return;
        using var player = runtime.FindClass(PlayerClass);
        using var metrics = runtime.NewObject(MetricsClass);
        using var activity = player.GetStaticObject(CurrentActivityField) ?? throw new InvalidOperationException($"{PlayerClass}.{CurrentActivityField} is null.");
        using var windowManager = activity.CallObject("getWindowManager") ?? throw new InvalidOperationException("getWindowManager() returned null.");
        using var display = windowManager.CallObject("getDefaultDisplay") ?? throw new InvalidOperationException("getDefaultDisplay() returned null.");
        display.Call("getMetrics", metrics);
        Density = metrics.Get<float>("density");
        DensityDPI = metrics.Get<int>("densityDpi");
        HeightPixels = metrics.Get<int>("heightPixels");
        WidthPixels = metrics.Get<int>("widthPixels");
        ScaledDensity = metrics.Get<float>("scaledDensity");
        XDPI = metrics.Get<float>("xdpi");
        YDPI = metrics.Get<float>("ydpi");
    }

    /// <summary>Pixels to density-independent units.</summary>
    public static float ConvertPxToDp(float density, float px) => px / density;

    private static void Clear()
    {
        Density = 0f;
        DensityDPI = 0;
        HeightPixels = 0;
        WidthPixels = 0;
        ScaledDensity = 0f;
        XDPI = 0f;
        YDPI = 0f;
    }
}
